namespace Portico.Platform.Ui;

/// <summary>Marks a panel that the Esc key hides (message panels): the last shown one in tree order goes first.</summary>
public sealed class DismissOnEscape : Component
{
    protected internal override void CopyFrom(Component source, TemplateMap map) { }
}
