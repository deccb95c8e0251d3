namespace Portico.DemoService.Records;

/// <summary>RUT comparison in the client's normal form: no ",", ".", "-" or spaces, lower case.</summary>
internal static class Rut
{
    public static string Normalise(string? rut)
    {
        if (string.IsNullOrEmpty(rut))
        {
            return "";
        }

        var chars = rut.Where(c => c is not (',' or '.' or '-' or ' ')).ToArray();
        return new string(chars).ToLowerInvariant();
    }
}
