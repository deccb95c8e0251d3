/*
 * Gives screen code readable names for single glyphs, each a Unicode code point that has to be
 * drawn with the interface's icon font. The values all lie in the Private Use Area (U+E000 to
 * U+F8FF), where Unicode assigns no characters, so another font would show an empty box or an
 * unrelated sign. They are compile-time constants with no state or lookup, and a wrong number
 * still compiles.
 */
namespace Portico.App.Layout;

/// <summary>The Material Icons glyphs the screens use, by name (codepoints of the interface's icon font).</summary>
internal static class Icons
{
    public const int Home = 0xe88a;
    public const int Person = 0xe7fd;
    public const int Logout = 0xe9ba;
    public const int Gate = 0xf1f6; // fence
    public const int PersonAdd = 0xe7fe;
    public const int Event = 0xe878;
    public const int Sensors = 0xe51e;
    public const int Badge = 0xea67;
    public const int DocumentScanner = 0xe5fa;
    public const int Garage = 0xf011;
    public const int DoorFront = 0xeffd;
    public const int DoorSliding = 0xeffe;
    public const int MeetingRoom = 0xeb4f;
    public const int Login = 0xea77;
    public const int East = 0xf1df;
    public const int West = 0xf1e6;
    public const int Share = 0xe80d;
    public const int Close = 0xe5cd;
    public const int Check = 0xe5ca;
    public const int CheckCircle = 0xe86c;
    /// <summary>
    /// The first code point after the surrogate range (U+D800 to U+DFFF), so it is still a valid
    /// character by itself.
    /// </summary>
    public const int Error = 0xe000;
    public const int Warning = 0xe002;
    public const int Info = 0xe88e;
    public const int WifiOff = 0xe648;
    public const int CloudOff = 0xe2c1;
    public const int PersonOff = 0xe510;
    public const int Lock = 0xe897;
    public const int Notifications = 0xe7f4;
    public const int Search = 0xe8b6;
    /// <summary>
    /// One below Login (0xea77) and far from Search (0xe8b6): numbers follow the font, so a related
    /// icon's value can't be worked out from its neighbour.
    /// </summary>
    public const int SearchOff = 0xea76;
    public const int CalendarToday = 0xe935;
    public const int Schedule = 0xe8b5;
    public const int Place = 0xe55f;
    public const int QrCode = 0xef6b;
    public const int Refresh = 0xe5d5;
    public const int ContentCopy = 0xe14d;
    public const int FolderOpen = 0xe2c8;
    public const int Image = 0xe3f4;
    public const int Apartment = 0xea40;
    public const int History = 0xe889;
    public const int DirectionsWalk = 0xe536;
    public const int Inbox = 0xe156;
    public const int ExpandMore = 0xe5cf;
    public const int Add = 0xe145;
}
