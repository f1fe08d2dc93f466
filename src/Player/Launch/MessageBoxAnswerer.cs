using Engine;

namespace Player.Launch;

/// <summary>
/// Headless answer to the patch window's message boxes: presses the confirm button of every shown box one
/// frame after it was shown.
/// </summary>
internal sealed class MessageBoxAnswerer : IFrameSystem
{
    private readonly Dictionary<PatchWindow.MessageBox, int> _shownSince = new();
    private readonly List<PatchWindow.MessageBox> _due = new();

    public int Order => 500;

    public void Tick()
    {
        PatchWindow? window = PatchWindow.Instance;
        if (window == null) return;
        int frame = GameTime.FrameCount;
        IReadOnlyList<PatchWindow.MessageBox> boxes = window.MessageBoxes;
        _due.Clear();
        for (int i = 0; i < boxes.Count; i++)
        {
            PatchWindow.MessageBox box = boxes[i];
            if (!box.IsShown)
            {
                _shownSince.Remove(box);
                continue;
            }
            if (!_shownSince.TryGetValue(box, out int since))
                _shownSince[box] = frame;
            else if (since < frame)
                _due.Add(box);
        }
        // Pressing may show further boxes; those are answered on a later frame.
        foreach (PatchWindow.MessageBox box in _due)
        {
            _shownSince.Remove(box);
            box.OnClickYes();
        }
    }
}
