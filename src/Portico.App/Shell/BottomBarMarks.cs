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
    private UiObject? _profile;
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
        if (ReferenceEquals(changed, Object) || changed.Name == ObjectNames.Panels.PerfilPanel) Refresh();
    }

    private void Refresh()
    {
        _profile ??= Screen.Root.FindDescendant(ObjectNames.Panels.PerfilPanel);
        var marked = _profile is { ActiveSelf: true } ? "PerfilButton" : "InicioButton";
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
