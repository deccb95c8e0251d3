namespace Portico.Desktop.Input;

/// <summary>
/// Finds the clicks raylib misses. raylib keeps only the primary button's state at each poll, so a click whose
/// press and release arrive in the same batch (a touchpad tap, a quick click) would be lost; the raw presses
/// and releases heard from the X server let the window recover it.
/// </summary>
internal sealed class ClickRecovery
{
    private bool _pressPending;
    private bool _clickHeard;

    /// <summary>
    /// Given whether raylib saw the primary button at all in this poll and the raw presses and releases heard
    /// since the last, whether a whole click happened that it missed. A raw press waits until raylib either sees
    /// it (nothing to recover) or a raw release follows unseen. A click heard may have reached Portico's connection
    /// after raylib's poll, before the pointer's move to it did; it is recovered one poll later, once raylib has
    /// had that move, or it would land where the pointer was before.
    /// </summary>
    public bool Missed(bool raylibSaw, int presses, int releases)
    {
        if (raylibSaw)
        {
            _pressPending = false;
            _clickHeard = false;
            return false;
        }
        if (_clickHeard)
        {
            _clickHeard = false;
            return true;
        }
        if (presses > 0) _pressPending = true;
        if (_pressPending && releases > 0)
        {
            _pressPending = false;
            _clickHeard = true;
        }
        return false;
    }
}
