namespace MallowDash.Desktop.Input;

/// <summary>
/// Makes every press of one key or button count once, even a press released before the frame read
/// the devices, or several presses inside one frame. The game sees a press as a key that was up in
/// one frame and down in the next; so a press that came without its key being down still reads as
/// down for one frame, and a press that follows a frame in which the key read down first reads as up
/// for one frame. A quick run of taps is thus spread over the frames that follow, one press each,
/// and what the game sampled (and a recording keeps) is only held state.
/// </summary>
internal struct PressSpreader
{
    private int pending;
    private bool reportedDown;

    /// <summary>
    /// Whether the key reads down this frame, given whether it is down now and how many presses
    /// arrived since the last frame.
    /// </summary>
    public bool Next(bool downNow, int presses)
    {
        pending += presses;
        if (downNow && !reportedDown && pending == 0) pending = 1;   // a press the device did not queue
        if (pending > 0)
        {
            if (reportedDown)
            {
                reportedDown = false;      // the gap that lets the next press be seen
                return false;
            }
            pending--;
            reportedDown = true;
            return true;
        }
        reportedDown = downNow;
        return downNow;
    }

    /// <summary>Forgets queued presses (the window lost the focus).</summary>
    public void Reset()
    {
        pending = 0;
        reportedDown = false;
    }
}
