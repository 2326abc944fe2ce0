/*
 * Links two arrow buttons to the hall events in GameEvents. Start adds the click and event
 * listeners; incoming events then update the move flags, the arrow sprites and the open marks. A
 * press goes through MoveNext or MoveBack, which send a move request if the matching flag allows
 * it. OnDestroy takes the event handlers off again.
 */
using Crumbleworks.Engine;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Flow;

namespace Crumbleworks.Game.UI.Buttons;

/// <summary>
/// The arrows to the neighbouring halls. They stay clickable; their sprite shows whether the move is
/// possible, and a mark shows a neighbour that may be opened now.
/// </summary>
public sealed class ChangeWorkSpaceButtons : Component
{
    public Button? moveNext;
    public Button? moveBack;
    public Image? canOpenNextImage;
    public Image? canOpenBackImage;
    public Sprite? inactiveSprite;
    public Sprite? activeSprite;
    /// <summary>
    /// Both flags start true, so a press before the first event still sends its request.
    /// </summary>
    public bool isCanMoveNext = true;
    public bool isCanMoveBack = true;

    /// <summary>
    /// Kept in fields because -= must get the same delegates that += got; a lambda written anew in
    /// OnDestroy would match nothing.
    /// </summary>
    readonly Action<bool> canMoveNext, canMoveBack, canOpenNext, canOpenBack;
    bool subscribed;

    public ChangeWorkSpaceButtons()
    {
        // The lambdas read the public fields when the event arrives, so buttons and images may be
        // assigned after construction. The flag is set even if there is no button.
        canMoveNext = v => { isCanMoveNext = v; SetSprite(moveNext, v); };
        canMoveBack = v => { isCanMoveBack = v; SetSprite(moveBack, v); };
        canOpenNext = v => canOpenNextImage?.GameObject.SetActive(v);
        canOpenBack = v => canOpenBackImage?.GameObject.SetActive(v);
    }

    protected override void Start()
    {
        moveNext?.OnClick.AddListener(MoveNext);
        moveBack?.OnClick.AddListener(MoveBack);
        GameEvents.OnCanMoveNextWorkSpace += canMoveNext;
        GameEvents.OnCanMoveBackWorkSpace += canMoveBack;
        GameEvents.OnCanOpenNextWorkSpace += canOpenNext;
        GameEvents.OnCanOpenBackWorkSpace += canOpenBack;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        // Without a completed Start there is nothing to remove.
        if (!subscribed) return;
        GameEvents.OnCanMoveNextWorkSpace -= canMoveNext;
        GameEvents.OnCanMoveBackWorkSpace -= canMoveBack;
        GameEvents.OnCanOpenNextWorkSpace -= canOpenNext;
        GameEvents.OnCanOpenBackWorkSpace -= canOpenBack;
        subscribed = false;
    }

    public void MoveNext()
    {
        // The arrow stays clickable while inactive, so the refusal has to happen here.
        if (isCanMoveNext) GameEvents.SendMoveNextWorkSpace();
    }

    public void MoveBack()
    {
        if (isCanMoveBack) GameEvents.SendMoveBackWorkSpace();
    }

    void SetSprite(Button? arrow, bool canMove)
    {
        // Leaves quietly when the arrow is null, or its graphic is null or not an Image.
        if (arrow?.TargetGraphic is not Image image) return;
        Sprite? wanted = canMove ? activeSprite : inactiveSprite;
        if (image.Sprite != wanted) image.Sprite = wanted;
    }
}
