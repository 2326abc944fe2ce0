/*
 * Builds, tracks and removes one privacy popup per presenter, and stops game time when the content
 * asks for it. Show and Hide move themselves to the main thread before they touch the shown
 * dictionary or the time scale. Show builds the object tree, records its root, binds the popup to
 * its presenter and may pause; Hide removes the entry, destroys the root and resumes once no popup
 * is left.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.UI;
using Selvane.PrivacyPolicy;
using Selvane.Threading;

namespace Crumbleworks.Game.UI;

/// <summary>
/// Draws the privacy popup with the game's UI: a modal panel over everything (title, text, the two link
/// buttons, accept, and the dismiss message after a press outside), on a canvas that survives scene loads.
/// While a popup that asks for it is up, the game's time stands still.
/// </summary>
public sealed class PrivacyPolicyPopupDrawer : IPrivacyPolicyPopupDrawer
{
    public const int SortingOrder = 200;
    public const string CanvasName = "Privacy popup";

    static readonly Color Dim = new(0.04f, 0.05f, 0.08f, 0.66f);
    static readonly Color PanelColor = new(0.98f, 0.98f, 0.99f, 1f);
    static readonly Color TitleColor = new(0.12f, 0.15f, 0.20f, 1f);
    static readonly Color BodyColor = new(0.26f, 0.30f, 0.37f, 1f);
    static readonly Color LinkColor = new(0.89f, 0.93f, 0.98f, 1f);
    static readonly Color LinkTextColor = new(0.18f, 0.44f, 0.72f, 1f);
    static readonly Color AcceptColor = new(0.94f, 0.54f, 0.14f, 1f);
    static readonly Color WarningColor = new(0.78f, 0.22f, 0.17f, 1f);

    readonly Dictionary<PrivacyPolicyPresenter, GameObject> shown = new();
    /// <summary>
    /// The time scale to restore, or -1 when this drawer holds no pause. Zero is a valid saved
    /// value, for a game that already stood still.
    /// </summary>
    float pausedFrom = -1f;

    /// <summary>The popup on screen for a presenter, or null.</summary>
    public PrivacyPolicyPopup? PopupFor(PrivacyPolicyPresenter presenter) =>
        shown.TryGetValue(presenter, out GameObject? root) && root ? root.GetComponent<PrivacyPolicyPopup>() : null;

    public void Show(PrivacyPolicyPresenter presenter)
    {
        ArgumentNullException.ThrowIfNull(presenter);
        if (!ThreadUtility.IsMainThread)
        {
            ThreadUtility.ExecuteOnMainThread(() => Show(presenter));
            return;
        }
        // Without a running host nothing is drawn, and a presenter that already has an entry does
        // not get a second popup.
        if (GameHost.Current is null || shown.ContainsKey(presenter)) return;
        GameObject root = Build(presenter.Content);
        shown[presenter] = root;
        root.GetComponent<PrivacyPolicyPopup>()!.Bind(presenter);
        if (presenter.Content.PauseGame) Pause();
    }

    public void Hide(PrivacyPolicyPresenter presenter)
    {
        ArgumentNullException.ThrowIfNull(presenter);
        if (!ThreadUtility.IsMainThread)
        {
            ThreadUtility.ExecuteOnMainThread(() => Hide(presenter));
            return;
        }
        // An unknown or already hidden presenter ends here, so a repeated Hide neither destroys
        // nor resumes anything.
        if (!shown.Remove(presenter, out GameObject? root)) return;
        if (root) EngineObject.Destroy(root);
        // Time stays stopped until the last popup is gone, even if the one that asked for the
        // pause closes earlier.
        if (shown.Count == 0) Resume();
    }

    void Pause()
    {
        // A second pausing popup must not save the scale again: it would store the 0 set by the
        // first, and Resume would leave the game stopped.
        if (pausedFrom >= 0f) return;
        pausedFrom = Time.TimeScale;
        Time.TimeScale = 0f;
    }

    // Someone who changed the time scale meanwhile keeps their value.
    void Resume()
    {
        if (pausedFrom < 0f) return;
        if (GameHost.Current is not null && Time.TimeScale == 0f) Time.TimeScale = pausedFrom;
        pausedFrom = -1f;
    }

    /// <summary>
    /// Creates the whole tree and fills in the popup's fields before returning, since Bind attaches
    /// listeners only to buttons that are already set. The DeferAwake scope lasts until the method
    /// returns, so it covers all components added here.
    /// </summary>
    static GameObject Build(PrivacyPolicyPopupContent content)
    {
        using IDisposable _ = GameHost.RequireCurrent().DeferAwake();
        Canvas canvas = GameCanvas.Create(CanvasName, SortingOrder);
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        PrivacyPolicyPopup popup = canvas.GameObject.AddComponent<PrivacyPolicyPopup>();

        Image dim = UiFactory.CreateImage("Backdrop", canvas.Transform, Vector2.Zero, Dim);
        dim.RectTransform.Stretch();
        // The backdrop needs this reference to pass a press outside the panel on to the popup's
        // Dismiss.
        dim.GameObject.AddComponent<PrivacyPolicyPopupBackdrop>().popup = popup;

        Sprite round = UiShapes.RoundedRectangle(44);
        Image panel = UiFactory.CreateImage("Panel", canvas.Transform, new Vector2(920f, 980f), PanelColor, round);
        panel.Type = ImageType.Sliced;

        TextLabel title = Label("Title", panel.Transform, content.Title, 68f, TitleColor, top: 70f, height: 110f);
        // Replaces the plain title with a bold one; the tags depend on RichText being on.
        title.Text = "<b>" + content.Title + "</b>";
        title.RichText = true;
        TextLabel body = Label("Text", panel.Transform, content.Text, 46f, BodyColor, top: 200f, height: 250f);
        body.WrapText = true;
        body.Alignment = TextAlignment.TopCenter;
        body.LineSpacing = 1.15f;

        // The link buttons' centres are 410 apart and each is 390 wide, which leaves a gap of 20
        // and a total width of 800, the same as the accept button below.
        popup.privacyPolicyButton = ButtonAt("Privacy policy", panel.Transform, content.PrivacyPolicyButtonLabel, new Vector2(-205f, -40f), new Vector2(390f, 120f), LinkColor, LinkTextColor, 42f, round);
        popup.termsOfServiceButton = ButtonAt("Terms of service", panel.Transform, content.TermsOfServiceButtonLabel, new Vector2(205f, -40f), new Vector2(390f, 120f), LinkColor, LinkTextColor, 42f, round);
        popup.acceptButton = ButtonAt("Accept", panel.Transform, content.AcceptButtonLabel, new Vector2(0f, -250f), new Vector2(800f, 150f), AcceptColor, Color.White, 56f, round);

        TextLabel message = Label("Dismiss message", panel.Transform, content.DismissMessage, 40f, WarningColor, top: 845f, height: 100f);
        message.WrapText = true;
        // Starts hidden; ShowDismissMessage turns it on. At 845 down and 100 high it ends at 945,
        // inside the 980 high panel.
        message.GameObject.SetActive(false);
        popup.dismissMessage = message;
        return canvas.GameObject;
    }

    /// <summary>A label across the panel, <paramref name="top"/> units below the panel's top edge.</summary>
    static TextLabel Label(string name, Transform panel, string text, float size, Color color, float top, float height)
    {
        TextLabel label = UiFactory.CreateLabel(name, panel, text, size, color);
        // The label is anchored to both top corners, and the -120 makes it that much narrower than
        // its parent: 800 in the 920 wide panel.
        label.RectTransform.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -top), new Vector2(-120f, height));
        label.Overflow = TextOverflowMode.Overflow;
        return label;
    }

    static Button ButtonAt(string name, Transform panel, string text, Vector2 position, Vector2 size, Color color, Color textColor, float fontSize, Sprite sprite)
    {
        Button button = UiFactory.CreateButton(name, panel, size, color, sprite);
        ((Image)button.TargetGraphic!).Type = ImageType.Sliced;
        button.GetComponent<RectTransform>()!.AnchoredPosition = position;
        TextLabel label = UiFactory.CreateLabel("Label", button.Transform, text, fontSize, textColor);
        label.WrapText = false;
        label.AutoSize = true;
        // Long captions shrink to fit one line, down to 60 percent: a size of 42 can fall to 25.2.
        // The margins below leave 350 of a 390 wide button for the text.
        label.FontSizeMin = fontSize * 0.6f;
        label.FontSizeMax = fontSize;
        label.RectTransform.Stretch(left: 20f, right: 20f);
        return button;
    }
}
