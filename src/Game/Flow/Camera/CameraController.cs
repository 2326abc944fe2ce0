using Crumbleworks.Engine;
using Crumbleworks.Engine.Tweening;

namespace Crumbleworks.Game.Flow;

/// <summary>
/// The camera rig: glides to the current hall's camera point and steps the camera back as the hall's
/// machine count grows. The rig moves between halls; the camera, its child, moves between presets.
/// </summary>
public sealed class CameraController : SingletonComponent<CameraController>
{
    /// <summary>The camera's transform, a child of the rig.</summary>
    public Transform? camera;
    public float cameraMoveTime = 0.5f;
    public Ease cameraMoveEase = Ease.OutSine;
    public List<CameraPosPreset> cameraPosPresets = new();

    CameraPosPreset? presetWhichUsed;
    bool subscribed;

    public CameraPosPreset? PresetWhichUsed => presetWhichUsed;

    protected override void Awake()
    {
        presetWhichUsed = cameraPosPresets.Count > 0 ? cameraPosPresets[0] : null;
        GameEvents.OnMachineCountChange += OnMachineCountChange;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed) GameEvents.OnMachineCountChange -= OnMachineCountChange;
        subscribed = false;
    }

    public void MoveToPoint(Transform pointToMove)
    {
        ArgumentNullException.ThrowIfNull(pointToMove);
        Transform.DOKill();
        Transform.DOMove(pointToMove.Position, cameraMoveTime).SetEase(cameraMoveEase);
    }

    void OnMachineCountChange(int machineCount)
    {
        CameraPosPreset? chosen = null;
        for (int i = 0; i < cameraPosPresets.Count; i++)
        {
            if (cameraPosPresets[i].machineCame > machineCount)
            {
                chosen = cameraPosPresets[i];
                break;
            }
        }
        if (chosen is null || chosen == presetWhichUsed || chosen.posToMove is null || camera is null) return;
        presetWhichUsed = chosen;
        camera.DOKill();
        camera.DOLocalMove(chosen.posToMove.LocalPosition, cameraMoveTime).SetEase(cameraMoveEase);
        camera.DOLocalRotateQuaternion(chosen.posToMove.LocalRotation, cameraMoveTime).SetEase(cameraMoveEase);
    }
}
