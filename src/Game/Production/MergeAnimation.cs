using Crumbleworks.Engine;
using Crumbleworks.Engine.Tweening;

namespace Crumbleworks.Game.Production;

/// <summary>
/// Two machines become one: the second machine's belts fly onto the first one's and vanish while the first
/// one's belts take the next level's colour, then its press and shredder jump across, and the first machine
/// rises a level.
/// </summary>
internal sealed class MergeAnimation(MachineController controller, Machine machine1, Machine machine2)
{
    MachineUpgradeSettings? target;

    public void Start()
    {
        target = controller.NextLevelSettings(machine1.Level);
        machine2.StopComponents();
        int belts = machine2.Conveyors.Count;
        for (int i = 0; i < belts; i++)
        {
            int index = i;
            Transform from = machine2.BeltParent(i);
            Transform to = machine1.BeltParent(Math.Min(i, machine1.Conveyors.Count - 1));
            from.DOMove(to.Position, 0.1f).SetDelay(i * 0.05f).OnComplete(() => BeltArrived(index));
        }
        float d = belts * 0.1f * 0.5f;
        Tween.DelayedCall(d, Jump, ignoreTimeScale: false);
    }

    void BeltArrived(int index)
    {
        machine2.BeltParent(index).LocalScale = default;
        machine1.UpgradeConveyor(target!);
    }

    void Jump()
    {
        if (machine2.ObjectCompressor is { } press2 && machine1.ObjectCompressor is { } press1)
            press2.DOJump(press1.Position, 2f, 1, 0.15f);
        if (machine2.ObjectDestructor is { } shredder2 && machine1.ObjectDestructor is { } shredder1)
            shredder2.DOJump(shredder1.Position, 2f, 1, 0.25f).OnComplete(Finish);
        else
            Finish();
    }

    void Finish() => controller.MergeFinished(machine1, machine2, target!);
}
