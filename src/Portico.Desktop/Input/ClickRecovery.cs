namespace Portico.Desktop.Input;

/// <summary>
/// Finds the clicks raylib misses. raylib keeps only the primary button's state at each poll, so clicks whose
/// press and release arrive in the same batch (a touchpad tap, quick clicks on a busy machine) are lost, one or
/// several at a time; the raw presses and releases heard from the X server let the window recover every one.
/// It keeps count of the whole clicks heard raw against the releases raylib reported, so a click that either
/// side hears a poll before the other is counted once.
/// </summary>
internal sealed class ClickRecovery
{
    private bool _down;
    private int _owed;
    private int _owedBefore;

    /// <summary>A raw press or release of the primary button, in the order the server sent them.</summary>
    public void Heard(bool press)
    {
        if (press)
        {
            _down = true;
        }
        else if (_down)
        {
            _down = false;
            _owed++;
        }
    }

    /// <summary>
    /// Given what raylib saw of the primary button in this poll, how many whole clicks it missed. A click heard
    /// may have reached Portico's connection before raylib's did, or after raylib's poll and before the
    /// pointer's move to it: only what was owed a poll ago and still is counts as missed, once raylib has had
    /// its chance and that move. While raylib holds the button down none is given, since a click then would
    /// cut that press short; they follow its release.
    /// </summary>
    public int Missed(bool sawPress, bool sawRelease, bool down)
    {
        if (sawRelease) _owed--;
        var missed = 0;
        var holding = (down || sawPress) && !sawRelease;
        if (!holding && _owed > 0 && _owedBefore > 0) missed = Math.Min(_owed, _owedBefore);
        _owed -= missed;
        // A release raylib reported that was never heard raw (its press came before this connection listened).
        if (_owed < 0 && _owedBefore < 0) _owed = 0;
        _owedBefore = _owed;
        return missed;
    }
}
