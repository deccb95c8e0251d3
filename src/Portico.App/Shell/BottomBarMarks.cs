using Portico.App.Layout;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Shell;

/// <summary>
/// Marks the bottom bar's entry of the panel in view: "Perfil" while the profile is shown, "Inicio"
/// for the home panel and the panels opened from it. Follows every show and hide, whoever makes it.
/// </summary>
internal sealed class BottomBarMarks : Component
{
    private readonly List<(string Name, Image Pill, Icon Icon, Label Label)> _items = new();
    /// <summary>The profile panel, whose being shown marks "Perfil"; set by the layout.</summary>
    public UiObject? Profile { get; set; }
    private string? _marked;

    public void Add(string name, Image pill, Icon icon, Label label) => _items.Add((name, pill, icon, label));

    protected override void Awake()
    {
        Screen.ActiveChanged += OnActiveChanged;
        Refresh();
    }

    protected override void OnDestroy() => Screen.ActiveChanged -= OnActiveChanged;

    private void OnActiveChanged(UiObject changed)
    {
        if (ReferenceEquals(changed, Object) || ReferenceEquals(changed, Profile)) Refresh();
    }

    private void Refresh()
    {
        var marked = Profile is { ActiveSelf: true } ? "PerfilButton" : "InicioButton";
        if (marked == _marked) return;
        _marked = marked;
        foreach (var (name, pill, icon, label) in _items)
        {
            var on = name == marked;
            pill.Colour = on ? Palette.PrimarySoft : Palette.Clear;
            icon.Colour = on ? Palette.Primary : Palette.MutedText;
            label.Colour = on ? Palette.Primary : Palette.MutedText;
            label.Bold = on;
        }
    }
}
