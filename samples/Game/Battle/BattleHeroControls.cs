/*
 * Passes button clicks straight to the hero's methods, then polls the hero on each update and
 * copies its state to the labels. A click writes no label itself; a later update picks up the
 * change. The _shown fields remember what was last written.
 */
using Engine;
using Engine.UI;

namespace SampleGame;

/// <summary>The hero's on-screen buttons (run, attack, hit) and the line that shows its state and clip.</summary>
public sealed class BattleHeroControls : Component
{
    public BattleHero? hero;
    public Button? runButton;
    public Button? attackButton;
    public Button? hitButton;
    public TextLabel? stateLabel;

    private TextLabel? _runLabel;
    private string _shownState = "";
    private string _shownClip = "";
    private bool _shownRun;

    protected override void OnCreated()
    {
        if (hero == null)
        {
            TovDebug.LogError("BattleHeroControls on \"" + Owner.Name + "\" has no hero");
            Enabled = false;
            return;
        }
        runButton?.AddClickAction(hero.ToggleRun);
        attackButton?.AddClickAction(hero.Attack);
        hitButton?.AddClickAction(hero.Hit);
        _runLabel = runButton?.Owner.FindChild("Label")?.Get<TextLabel>();
        // Starts as the opposite of the hero's value so the first update sees a difference and
        // writes the caption: with RunToggled false this is true, and the label becomes "Run".
        _shownRun = !hero.RunToggled;
    }

    protected override void OnUpdate()
    {
        // The hero can be destroyed before these controls, so this is checked on every update.
        if (hero == null || hero.IsDestroyed) return;
        string state = hero.StateName, clip = hero.ClipName;
        // Labels lay their text out again on every change: set them only when something changed.
        if (stateLabel != null && (state != _shownState || clip != _shownClip))
        {
            _shownState = state;
            _shownClip = clip;
            stateLabel.Text = "state <b>" + state + "</b>" + (clip.Length > 0 ? "   clip " + clip : "");
        }
        if (_runLabel != null && hero.RunToggled != _shownRun)
        {
            _shownRun = hero.RunToggled;
            _runLabel.Text = _shownRun ? "Stop" : "Run";
        }
    }
}
