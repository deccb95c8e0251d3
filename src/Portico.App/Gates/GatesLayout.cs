using Portico.App.Layout;
using Portico.App.Texts;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Gates;

/// <summary>The gates panel and the gate and zone templates.</summary>
internal static class GatesLayout
{
    private const float W = Screen.ReferenceWidth;
    private const float ScrollTop = 84;
    private const float CardWidth = W - 24; // the scroll content's padding is 12 on each side
    private const float CardHeight = 112;

    /// <summary>
    /// How each gate kind looks. The service gives only the code, so the caption says what the code does mean
    /// to a resident: whether visitors may be invited through that gate.
    /// </summary>
    internal static readonly (string Kind, string Caption, int Glyph, Colour Colour)[] Kinds =
    {
        ("1", Words.Current.ForVisitorsToo, Icons.Garage, Palette.Primary),
        ("2", Words.Current.ForVisitorsToo, Icons.DoorSliding, Palette.MarkGreen),
        ("3", Words.Current.ResidentsOnly, Icons.DoorFront, Palette.MarkAmber),
        ("4", Words.Current.ResidentsOnly, Icons.MeetingRoom, Palette.MarkGrape),
    };

    public static void Build(UiKit kit, ScriptManager sm, UiObject panel)
    {
        kit.Title(panel, Words.Current.GatesTitle);
        kit.Text(panel, "EntradasHint", new Rect(Theme.Margin, 50, W - 2 * Theme.Margin, 24),
            Words.Current.GatesHint, TextSize.Hint, Palette.MutedText);
        var scroll = kit.Scroll(panel, "EntradaScroll", new Rect(0, ScrollTop, W, Theme.ContentHeight - ScrollTop), ObjectNames.Gates.EntradaPanelContent);
        sm.GateAccess.Handles.EntradaPanelContent = scroll.Content;

        var empty = kit.Text(panel, ObjectNames.Gates.EntradasVacio, new Rect(Theme.Margin, ScrollTop + 24, W - 2 * Theme.Margin, 90),
            Words.Current.NoZonesAssigned,
            TextSize.Body, Palette.MutedText, TextAlign.Center, wrap: true);
        empty.Object.SetActive(false);
        sm.GateAccess.Handles.EntradasVacio = empty.Object;

        // A way back to home, by its button and by Esc, as every panel over home has. After the gates in the
        // keyboard's order: the panel opens with the keyboard on its first gate.
        var back = kit.Button(panel, ObjectNames.Gates.GatesBack, new Rect(W - Theme.Margin - 112, 10, 112, 40), "", sm.CallHome,
            ButtonStyle.Secondary);
        kit.IconLabel(back.Object, Icons.West, Words.Current.Back, Palette.Primary);
        panel.AddComponent(new DismissOnEscape { Dismiss = sm.CallHome });

        sm.GateAccess.Handles.openGateTemplate1 = GateTemplate(kit, sm, "openGateTemplate1", Kinds[0]);
        sm.GateAccess.Handles.openGateTemplate2 = GateTemplate(kit, sm, "openGateTemplate2", Kinds[1]);
        sm.GateAccess.Handles.openGateTemplate3 = GateTemplate(kit, sm, "openGateTemplate3", Kinds[2]);
        sm.GateAccess.Handles.openGateTemplate4 = GateTemplate(kit, sm, "openGateTemplate4", Kinds[3]);
        sm.Zones.Handles.ZonaTemplate = ZoneTemplate(kit, sm);
    }

    private static UiObject GateTemplate(UiKit kit, ScriptManager sm, string name, (string Kind, string Caption, int Glyph, Colour Colour) look)
    {
        var card = kit.Screen.CreateDetached(name);
        card.Rect = new Rect(0, 0, CardWidth, CardHeight);
        card.AddComponent(new Image { Colour = Palette.Surface, Radius = 12, Outline = Palette.Line });
        // A group named by its zone, so «Entrar» and «Salir» are heard with the gate they open.
        UiKit.Describe(card, null, AccessibleRole.Panel);
        kit.Panel(card, "KindBar", new Rect(0, 0, 6, CardHeight), look.Colour, 3);

        var mark = kit.Panel(card, "KindMark", new Rect(18, 14, 40, 40), look.Colour.WithAlpha(0.14f), 20);
        kit.Icon(mark, "KindIcon", new Rect(0, 0, 40, 40), look.Glyph, 24, look.Colour);

        var texto = kit.Text(card, "texto", new Rect(70, 12, CardWidth - 84, 26), "", TextSize.Heading, Palette.Text, bold: true);
        var kind = kit.Text(card, ObjectNames.Gates.KindCaption, new Rect(70, 38, CardWidth - 84, 20), look.Caption, TextSize.Small, Palette.MutedText);

        var gate = card.AddComponent(new OpenGate { texto = texto, kind = kind, sm = sm });
        var half = (CardWidth - 18 * 2 - 12) / 2;
        gate.bIn = kit.Button(card, "bIn", new Rect(18, 64, half, 38), "", null);
        gate.bIn.Bind(gate, static g => g.OpenGateI());
        kit.IconLabel(gate.bIn.Object, Icons.Login, Words.Current.Enter, Palette.OnPrimary);
        gate.bOut = kit.Button(card, "bOut", new Rect(30 + half, 64, half, 38), "", null, ButtonStyle.Secondary);
        gate.bOut.Bind(gate, static g => g.OpenGateO());
        kit.IconLabel(gate.bOut.Object, Icons.Logout, Words.Current.Leave, Palette.Primary);
        return card;
    }

    private static UiObject ZoneTemplate(UiKit kit, ScriptManager sm)
    {
        var row = kit.Screen.CreateDetached("ZonaTemplate");
        row.Rect = new Rect(0, 0, CardWidth, 36);
        var toggle = row.AddComponent(new Toggle());
        // Every zone starts chosen, as "newZonas" starts as the whole zone list.
        toggle.SetIsOnWithoutNotify(true);
        var label = kit.Text(row, "checkLabel", new Rect(34, 0, CardWidth - 34, 36), "", TextSize.Body, Palette.Text);
        var zona = row.AddComponent(new GetZona { checkLabel = label, sm = sm });
        toggle.BindFlipped(zona, static z => z.DeactiveActiveZona());
        return row;
    }
}
