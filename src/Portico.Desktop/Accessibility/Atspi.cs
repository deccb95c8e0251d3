/*
 * Gives the rest of the accessibility code the fixed vocabulary it compares and sends: bus names,
 * object paths, interface names, error names, and the numbers for roles, states, relations and
 * coordinate systems. The string constants serve both ways, since an incoming call's interface is
 * matched against them and replies carry the same paths and error names back. The enum numbers are
 * wire values, cast or used as bit positions without a translation table, so changing one changes
 * what a screen reader hears. The two name functions turn those numbers into protocol words for
 * the places where text is sent instead. Nothing here holds state, so there is no order of use to
 * keep.
 */
namespace Portico.Desktop.Accessibility;

/// <summary>The names and numbers of the AT-SPI protocol that Portico speaks.</summary>
internal static class Atspi
{
    public const string BusService = "org.a11y.Bus";
    public const string BusPath = "/org/a11y/bus";

    public const string RegistryService = "org.a11y.atspi.Registry";
    public const string RegistryPath = "/org/a11y/atspi/registry";
    /// <summary>
    /// D-Bus keeps service names and interface names apart, so this equals RegistryService in text
    /// but goes in a different field of a message.
    /// </summary>
    public const string RegistryInterface = "org.a11y.atspi.Registry";
    public const string RootPath = "/org/a11y/atspi/accessible/root";
    /// <summary>
    /// RootPath lies beneath this prefix, so a handler registered here with child paths receives
    /// calls for the application as well as for the nodes. CachePath and NullPath lie beside it and
    /// are not covered.
    /// </summary>
    public const string ObjectPrefix = "/org/a11y/atspi/accessible";
    public const string CachePath = "/org/a11y/atspi/cache";
    /// <summary>
    /// Stands for "no object" in a reply that must still carry a path. AtspiObjects.WriteReference
    /// tests for exactly this value and then leaves our bus name out of the reference.
    /// </summary>
    public const string NullPath = "/org/a11y/atspi/null";

    public const string Accessible = "org.a11y.atspi.Accessible";
    public const string Application = "org.a11y.atspi.Application";
    public const string Component = "org.a11y.atspi.Component";
    public const string Action = "org.a11y.atspi.Action";
    public const string Text = "org.a11y.atspi.Text";
    public const string EditableText = "org.a11y.atspi.EditableText";
    public const string Value = "org.a11y.atspi.Value";
    public const string Socket = "org.a11y.atspi.Socket";
    public const string Cache = "org.a11y.atspi.Cache";
    public const string ObjectEvents = "org.a11y.atspi.Event.Object";
    public const string FocusEvents = "org.a11y.atspi.Event.Focus";
    public const string WindowEvents = "org.a11y.atspi.Event.Window";
    public const string Properties = "org.freedesktop.DBus.Properties";
    public const string Introspectable = "org.freedesktop.DBus.Introspectable";

    /// <summary>
    /// Sent when a call's path matches no node of the current tree, for instance after the node a
    /// reader remembers has gone from the screen.
    /// </summary>
    public const string UnknownObject = "org.freedesktop.DBus.Error.UnknownObject";
    public const string InvalidArgs = "org.freedesktop.DBus.Error.InvalidArgs";
    /// <summary>
    /// The answer to a property read that HasProperty turns down. Attempts to set a property get a
    /// different, read-only error.
    /// </summary>
    public const string UnknownProperty = "org.freedesktop.DBus.Error.UnknownProperty";

    /// <summary>The role numbers (AtspiRole) of the objects Portico shows.</summary>
    public enum Role : uint
    {
        /// <summary>
        /// GetRole casts the member straight to uint, so these numbers are the reply itself.
        /// Members may be reordered freely but not renumbered, and a new one also needs an arm in
        /// RoleName or it is announced as unknown.
        /// </summary>
        Alert = 2,
        CheckBox = 7,
        ComboBox = 11,
        Dialog = 16,
        Frame = 23,
        Image = 27,
        Label = 29,
        Menu = 33,
        MenuItem = 35,
        Panel = 39,
        PasswordText = 40,
        PushButton = 43,
        ScrollPane = 49,
        Slider = 51,
        SpinButton = 52,
        Application = 75,
        Entry = 79,
        Notification = 101,
    }

    /// <summary>The state numbers (AtspiStateType): bit positions in the two words of a state set.</summary>
    public enum State
    {
        /// <summary>
        /// Positions 0 to 31 belong to the low word and 32 to 63 to the high one. Focused, at 12,
        /// is therefore bit 12 of the first word.
        /// </summary>
        Active = 1,
        Checked = 4,
        Editable = 7,
        Enabled = 8,
        Focusable = 11,
        Focused = 12,
        Modal = 16,
        Resizable = 21,
        Selectable = 22,
        Selected = 23,
        Sensitive = 24,
        Showing = 25,
        SingleLine = 26,
        Visible = 30,
        /// <summary>
        /// The numbers pass 31 from here on, so these states fall in the second word: 33 is its bit
        /// 1 and 43 its bit 11.
        /// </summary>
        Required = 33,
        InvalidEntry = 36,
        IsDefault = 39,
        Checkable = 41,
        ReadOnly = 43,
    }

    /// <summary>What an event's state detail is called on the wire.</summary>
    public static string StateName(State state) => state switch
    {
        State.Active => "active",
        State.Checked => "checked",
        State.Editable => "editable",
        State.Enabled => "enabled",
        State.Focusable => "focusable",
        State.Focused => "focused",
        State.Modal => "modal",
        State.Resizable => "resizable",
        State.Selectable => "selectable",
        State.Selected => "selected",
        State.Required => "required",
        State.InvalidEntry => "invalid-entry",
        State.Sensitive => "sensitive",
        State.Showing => "showing",
        State.SingleLine => "single-line",
        State.Visible => "visible",
        State.IsDefault => "is-default",
        State.Checkable => "checkable",
        State.ReadOnly => "read-only",
        _ => state.ToString().ToLowerInvariant(),
    };

    /// <summary>What a role is called, for GetRoleName.</summary>
    public static string RoleName(Role role) => role switch
    {
        Role.Alert => "alert",
        Role.CheckBox => "check box",
        Role.ComboBox => "combo box",
        Role.Dialog => "dialog",
        Role.Frame => "frame",
        Role.Image => "image",
        Role.Label => "label",
        Role.Menu => "menu",
        Role.MenuItem => "menu item",
        Role.Panel => "panel",
        Role.PasswordText => "password text",
        Role.PushButton => "push button",
        Role.ScrollPane => "scroll pane",
        Role.Slider => "slider",
        Role.SpinButton => "spin button",
        Role.Application => "application",
        Role.Entry => "entry",
        Role.Notification => "notification",
        _ => "unknown",
    };

    /// <summary>Relation numbers (AtspiRelationType).</summary>
    public const uint LabelFor = 1;
    /// <summary>
    /// The reverse of LabelFor: a field points to its label with this one, and the label points
    /// back with the other.
    /// </summary>
    public const uint LabelledBy = 2;

    /// <summary>Where coordinates are measured from (AtspiCoordType).</summary>
    public const uint ScreenCoords = 0;
    /// <summary>
    /// The coordinate number arrives from the caller as a plain uint and is passed on to the tree's
    /// Extents and At, which do the choosing.
    /// </summary>
    public const uint WindowCoords = 1;
    public const uint ParentCoords = 2;
}
