/*
 * Drives a CambiarBandera component on a hand-built object in a running app, and checks which
 * picture its image holds after each selector change.
 */
using Portico.Tests.Support;

namespace Portico.Tests.App.Shell;

public class ShellComponentTests
{
    [Fact]
    public void The_flag_follows_the_selector_and_other_indexes_leave_it()
    {
        using var app = AppHarness.Start();
        // The two pictures are told apart by reference, through Assert.Same, so their pixels play
        // no part.
        var first = new Portico.Platform.Imaging.Picture(1, 1, new byte[4]);
        var second = new Portico.Platform.Imaging.Picture(1, 1, new byte[] { 255, 0, 0, 255 });
        var holder = app.Screen.Root.AddChild("Bandera");
        var image = holder.AddComponent(new Portico.Platform.Ui.Widgets.Image());
        var selector = holder.AddComponent(new Portico.Platform.Ui.Widgets.Dropdown());
        selector.AddOptions(new[] { "Español", "English", "Otro" });
        var flag = holder.AddComponent(new Portico.App.Shell.CambiarBandera { myImagen = image, bandera1 = first, bandera2 = second, dp = selector });
        // The component is not told of changes by itself here; this handler links the selector to
        // ChangeBandera.
        selector.ValueChanged += _ => flag.ChangeBandera();

        app.Invoke(() => selector.Value = 1);
        Assert.Same(second, image.Picture);
        // Index 2 has no flag, so the picture set by index 1 has to stay.
        app.Invoke(() => selector.Value = 2);
        Assert.Same(second, image.Picture);
        app.Invoke(() => selector.Value = 0);
        Assert.Same(first, image.Picture);
    }
}
