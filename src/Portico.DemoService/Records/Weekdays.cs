namespace Portico.DemoService.Records;

/// <summary>The seven weekday flags of an invitation, stored as one bit mask (bit 0 Monday).</summary>
internal static class Weekdays
{
    public const int All = 0x7F;

    public static int Mask(Invitaciones r) =>
        (r.Lunes ? 1 : 0) | (r.Martes ? 2 : 0) | (r.Miercoles ? 4 : 0) | (r.Jueves ? 8 : 0)
        | (r.Viernes ? 16 : 0) | (r.Sabado ? 32 : 0) | (r.Domingo ? 64 : 0);

    public static void Apply(int mask, Invitaciones r)
    {
        r.Lunes = (mask & 1) != 0;
        r.Martes = (mask & 2) != 0;
        r.Miercoles = (mask & 4) != 0;
        r.Jueves = (mask & 8) != 0;
        r.Viernes = (mask & 16) != 0;
        r.Sabado = (mask & 32) != 0;
        r.Domingo = (mask & 64) != 0;
    }
}
