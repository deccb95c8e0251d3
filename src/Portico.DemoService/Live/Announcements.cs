using Portico.DemoService.Storage;

namespace Portico.DemoService.Live;

/// <summary>The lobby tells a resident that someone waits: the request is stored and pushed at once.</summary>
internal static class Announcements
{
    public const int MaxVisitorLength = 80;

    /// <summary>The request's text for a visitor, in the words the cards use.</summary>
    public static string TextFor(string visitor) => $"Visita de {visitor} en portería, ¿autorizas el ingreso?";

    /// <summary>
    /// Why a visitor's name cannot be used, or null. The client reads waiting requests as "id;text|id;text",
    /// so ";" and "|" inside a text would split one request into wrong ones.
    /// </summary>
    public static string? Refusal(string? visitor)
    {
        var name = visitor?.Trim() ?? "";
        if (name.Length == 0) return "Escribe el nombre de la visita.";
        if (name.Length > MaxVisitorLength) return $"El nombre admite hasta {MaxVisitorLength} caracteres.";
        if (name.IndexOfAny([';', '|']) >= 0) return "El nombre no puede llevar «;» ni «|».";
        if (name.Any(char.IsControl)) return "El nombre lleva caracteres no válidos.";
        return null;
    }

    public static long Announce(DemoStore store, LiveHub hub, UserRow resident, string text)
    {
        var id = store.AddRequest(resident.Id, text);
        hub.PushRequest(resident.Id, new PushedRequest(id, text));
        hub.Changed(resident.OrganisationId);
        return id;
    }
}
