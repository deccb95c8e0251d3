using Portico.Platform.Logging;
using Portico.Platform.Storage;

// Usage: Portico.StoreProbe <store folder>
// Carries on from the stored "step": for i = step + 1, step + 2, ... writes one operation of four keys in one
// batch ("step" = i, "a" = "valor-{i}-ñandú", the protected "Token" = "tok-{i}", "k{i % 64}" = i), then
// prints i. A printed index therefore means its whole operation has returned, and so is durable.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Portico.StoreProbe <store folder>");
    return 2;
}

using var store = PreferenceStore.Open(args[0], ["Token"], new StderrLog());
var stdout = Console.Out;
var first = store.Has("step") ? store.GetInt("step") + 1 : 0;
for (var i = first; i < first + 1_000_000; i++)
{
    using (store.Batch())
    {
        store.SetInt("step", i);
        store.SetString("a", $"valor-{i}-ñandú");
        store.SetString("Token", $"tok-{i}");
        store.SetInt($"k{i % 64}", i);
    }
    if (store.Trouble != StoreTrouble.None)
    {
        Console.Error.WriteLine($"store trouble: {store.Trouble}");
        return 1;
    }
    stdout.WriteLine(i);
    stdout.Flush();
}
return 0;

internal sealed class StderrLog : IDebugLog
{
    public void Write(LogLevel level, string message) => Console.Error.WriteLine($"{level} {message}");
}
