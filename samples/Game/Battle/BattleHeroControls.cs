/*
 * Wires the optional buttons to the battle and hero once at creation, then polls the hero each
 * frame for the run label.
 */
using Engine;
using Engine.UI;

namespace SampleGame;

/// <summary>The hero's on-screen buttons: run (into reach of the rival, or back; again to stop) and attack.</summary>
public sealed class BattleHeroControls : Component
{
    public BattleHero? hero;
    public BattleSimulator? battle;
    public Button? runButton;
    public Button? attackButton;

    private LocalizedLabel? _runLabel;

    protected override void OnCreated()
    {
        if (hero == null || battle == null)
        {
            TovDebug.LogError("BattleHeroControls on \"" + Owner.Name + "\" needs its hero and battle");
            Enabled = false;
            return;
        }
        runButton?.AddClickAction(battle.HeroRun);
        attackButton?.AddClickAction(hero.Attack);
        // Null when the button, its "Label" child or the component is missing; OnUpdate then does
        // nothing.
        _runLabel = runButton?.Owner.FindChild("Label")?.Get<LocalizedLabel>();
    }

    protected override void OnUpdate()
    {
        if (hero == null || hero.IsDestroyed || _runLabel == null) return;
        // Polled because a run also ends without a click, on arrival or when a direction key takes
        // over.
        _runLabel.Key = hero.RunningToPoint ? "battle.stop" : "battle.run";
    }
}
