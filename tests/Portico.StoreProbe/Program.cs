using Portico.Platform.Logging;
using Portico.Platform.Storage;

// Usage: Portico.StoreProbe <store folder>
// For i = 0, 1, ...: stores "k{i}" = "valor-{i}-ñandú" and the protected "Token" = "tok-{i}", then prints i.
// A printed index therefore means both writes have returned, and so are durable.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Portico.StoreProbe <store folder>");
    return 2;
}

using var store = PreferenceStore.Open(args[0], ["Token"], new StderrLog());
var stdout = Console.Out;
for (var i = 0; i < 1_000_000; i++)
{
    store.SetString($"k{i}", $"valor-{i}-ñandú");
    store.SetString("Token", $"tok-{i}");
    stdout.WriteLine(i);
    stdout.Flush();
}
return 0;

internal sealed class StderrLog : IDebugLog
{
    public void Write(LogLevel level, string message) => Console.Error.WriteLine($"{level} {message}");
}
