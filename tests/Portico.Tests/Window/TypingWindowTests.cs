/*
 * Drives the sign-in form of the running program with synthetic keys and clicks, then reads the
 * outcome from the screen tree. Both tests start with the terms already accepted, so the login
 * fields are there at once, and wait for the first field to hold focus before typing, since keys
 * go to whatever is focused.
 */
using Portico.App.Records;
using Portico.Tests.Support;

namespace Portico.Tests.Window;

/// <summary>Text typed into the real window: every letter arrives, in the field it was typed in.</summary>
[Collection(WindowCollection.Name)]
public sealed class TypingWindowTests
{
    private static void TermsAccepted(Portico.Platform.Storage.IPreferenceStore store) => store.SetInt(PrefKeys.Privacy, 1);

    [Fact]
    public void Accented_letters_typed_fast_arrive_whole_and_keys_typed_before_a_click_stay_in_their_field()
    {
        using var app = WindowApp.Start(TermsAccepted);
        app.Tap("LoginInput");
        var tree = app.WaitForTree(t => t.Get("LoginInput").Focused, "the first field focused");

        // No pause between keys, and the click follows at once: all of it reaches the program together.
        var password = tree.Get("PasswordInput").Bounds;
        // The trailing x is there for BackSpace to take, leaving "Juan Pérez Ñuñoa". A key handled
        // after the click instead of before it would end up in the password field.
        app.Burst(b => b.Type("Juan Pérez Ñuñoax").Key("BackSpace").Click(password).Type("Ñé"));

        // The password's letters come last in the burst, so once two show, the earlier keys have
        // been handled too.
        var typed = app.WaitForTree(t => t.Get("PasswordInput").Text.Length >= 2, "the second field typed in");
        Assert.Equal("Juan Pérez Ñuñoa", typed.Get("LoginInput").Text);
        Assert.Equal("••", typed.Get("PasswordInput").Text);
        Assert.True(typed.Get("PasswordInput").Focused);
    }

    [Fact]
    public void Ctrl_A_selects_what_typing_replaces_Ctrl_Backspace_takes_a_word_and_Home_and_End_move()
    {
        using var app = WindowApp.Start(TermsAccepted);
        app.Tap("LoginInput");
        app.WaitForTree(t => t.Get("LoginInput").Focused, "the field focused");

        app.Type("uno dos tres");
        // Takes "tres" but keeps the space before it, leaving "uno dos "; "a " at the start and
        // "b" at the end then give "a uno dos b".
        app.Key("ctrl+BackSpace");
        app.Key("Home");
        app.Type("a ");
        app.Key("End");
        app.Type("b");
        app.WaitForTree(t => t.Get("LoginInput").Text == "a uno dos b", "the word taken and the ends reached");

        app.Key("ctrl+a");
        app.Type("nuevo");
        app.WaitForTree(t => t.Get("LoginInput").Text == "nuevo", "the selection replaced");
    }
}
