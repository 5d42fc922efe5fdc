using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Profile;

/// <summary>The shared notice panel: one short message at a time, closed by its own close control.</summary>
public class MessagePanel : Behaviour
{
    // both wired by Build, the one maker of the panel
    /// <summary>The notice's text label.</summary>
    public Text bodyTxt = null!; // wired by Build
    public Button closeBtn = null!; // wired by Build

    protected override void Awake()
    {
        if (closeBtn) closeBtn.onClick.AddListener(Close);
    }

    /// <summary>The close control's action.</summary>
    public void Close() => gameObject.SetActive(false);

    private long openedFrame;

    protected override void OnEnable() => openedFrame = Time.frameCount;

    // OK answers Enter, Esc and the pad's A or B too, though not the press that opened the notice
    protected override void Update()
    {
        if (Time.frameCount <= openedFrame) return;
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Escape)
            || Input.GetPadButtonDown(PadButton.A) || Input.GetPadButtonDown(PadButton.B))
            Close();
    }

    /// <summary>
    /// Builds the notice panel on a canvas: a dimmed screen that catches every tap, a rounded card with
    /// the message and an "OK" button. Starts hidden.
    /// </summary>
    public static MessagePanel Build(Transform canvas)
    {
        var dim = UIFactory.Panel(canvas, "MessagePanel", new Color(0f, 0f, 0f, 0.55f), 0);
        dim.rectTransform.Stretch();
        // a solid card: the panel under the notice never reads through its words
        var card = UIFactory.Panel(dim.transform, "Card", UIFactory.panelColor with { a = 1f }, 28);
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 420), Vector2.Zero);
        var body = UIFactory.Label(card.transform, "BodyText", "", 46, TextAnchor.MiddleCenter);
        body.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(820, 250), new Vector2(0, 60));
        var ok = UIFactory.Button(card.transform, "CloseButton", "OK", new Vector2(260, 100));
        ok.rectTransform().Place(new Vector2(0.5f, 0.5f), new Vector2(260, 100), new Vector2(0, -130));
        var panel = dim.gameObject.AddComponent<MessagePanel>();
        panel.bodyTxt = body;
        panel.closeBtn = ok;
        dim.gameObject.SetActive(false);
        return panel;
    }
}
