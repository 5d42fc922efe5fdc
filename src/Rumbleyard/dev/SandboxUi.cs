/*
 * Builds the sandbox's widget column in code and wires each widget to its own small reaction. A
 * vertical layout group stacks the rows, and Row gives each one the height that the group reads.
 * Listeners are lambdas that capture the labels and the click count, so this state lives in the
 * closures and not in fields. The last row holds a countdown ring, driven each frame by
 * SandboxRadialTimer, a pulsing badge and two icons: one a camera keeps redrawing, the other baked
 * once from a model.
 */
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Animation;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Dev;

public static partial class SandboxScene
{
    /// <summary>A column of widgets on the right: a button with a click counter, a slider, a scroll list, a text field, a radial timer.</summary>
    static partial void BuildUi(ref bool built)
    {
        var canvas = Canvas.Create("Sandbox Canvas", sortingOrder: 10);
        var column = UIObjects.Create("Widgets", canvas.transform);
        column.anchorMin = new Vector2(1, 0);
        // The anchors pin the column to the right edge over the canvas's full height. With the
        // pivot at the top right, the -80 in the size and the -40 offsets leave a margin of 40 at
        // the top, bottom and right, and the width stays 440.
        column.anchorMax = new Vector2(1, 1);
        column.pivot = new Vector2(1, 1);
        column.sizeDelta = new Vector2(440, -80);
        column.anchoredPosition = new Vector2(-40, -40);
        var stack = column.gameObject.AddComponent<VerticalLayoutGroup>();
        stack.spacing = 18;
        stack.childControlWidth = true;
        // The group sets the children's heights itself, so a row's height has to come from its
        // LayoutElement; that is why each widget below is passed to Row.
        stack.childControlHeight = true;
        stack.childForceExpandWidth = true;

        var header = UIFactory.Label(column.transform, "Header", "<color=#FFD166>UI</color> SANDBOX", 44, TextAnchor.MiddleLeft);
        header.shadowDistance = 3;
        Row(header.gameObject, 56);

        int clicks = 0;
        var button = UIFactory.Button(column.transform, "Button", "PRESS ME", new Vector2(0, 96));
        Row(button.gameObject, 96);
        var caption = button.Caption()!; // a button is made with its caption
        var pop = button.gameObject.AddComponent<Animator>();
        // The state name given here is the one Restart asks for in the click listener, so the two
        // strings must stay the same.
        pop.controller = Clips.Single(Clips.ScalePop(0.25f, 1.12f), "Pop");
        button.onClick.AddListener(() =>
        {
            clicks++;
            caption.text = "PRESSED " + clicks + (clicks == 1 ? " TIME" : " TIMES");
            pop.Restart("Pop");
        });

        var sliderRow = UIObjects.Create("Slider Row", column.transform);
        Row(sliderRow.gameObject, 60);
        var slider = UIFactory.Slider(sliderRow.transform, "Slider", new Vector2(300, 44), 0, 10, wholeNumbers: true);
        slider.rectTransform().Place(new Vector2(0, 0.5f), new Vector2(320, 44), Vector2.Zero);
        var value = UIFactory.Label(sliderRow.transform, "Value", "QUALITY 5", 32, TextAnchor.MiddleRight);
        value.rectTransform.Stretch();
        // The label's first text already matches the starting value of 5 set below. Whole-number
        // steps mean the cast to int drops nothing.
        slider.onValueChanged.AddListener(v => value.text = "QUALITY " + (int)v);
        slider.value = 5;

        var list = UIFactory.ScrollList(column.transform, "Scroll List", new Vector2(0, 340));
        Row(list.gameObject, 340);
        string[] names = { "GOBLIN", "BRUTE", "NINJA", "PIRATE", "ROBOT", "WIZARD", "KNIGHT", "CHEF", "ZOMBIE", "ALIEN", "VIKING", "MIME" };
        for (int i = 0; i < names.Length; i++)
        {
            // Names count from 1 while the index counts from 0, so i = 0 reads "1. GOBLIN" and i =
            // 11 reads "12. MIME". Even rows are blue and odd ones grey-green. Twelve rows of 72
            // need at least 864 units, more than the list's 340, so there is something to scroll.
            var row = UIFactory.Button(list.content!.transform, "Row " + i, $"{i + 1}. {names[i]}", new Vector2(0, 72),
                i % 2 == 0 ? new Color(0.36f, 0.62f, 0.84f) : new Color(0.52f, 0.65f, 0.62f), 32);
            var rowCaption = row.Caption()!;
            rowCaption.color = Color.white;
            rowCaption.alignment = TextAnchor.MiddleLeft;
            rowCaption.rectTransform.offsetMin = new Vector2(24, 0);
            Row(row.gameObject, 72);
        }

        var field = UIFactory.InputField(column.transform, "Name Field", new Vector2(0, 76), "YOUR NAME...");
        field.characterLimit = 14;
        field.upperCase = true;
        Row(field.gameObject, 76);
        var greeting = UIFactory.Label(column.transform, "Greeting", "TYPE A NAME, PRESS ENTER", 28, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.85f));
        Row(greeting.gameObject, 36);
        // The greeting changes when editing ends, not at each letter; an empty entry gets its own
        // line instead of a greeting with a gap in it.
        field.onEndEdit.AddListener(s => greeting.text = s.Length == 0 ? "NO NAME YET" : "HELLO, <color=#FFD166>" + s + "</color>!");

        var timerRow = UIObjects.Create("Timer Row", column.transform);
        Row(timerRow.gameObject, 110);
        var ringBack = UIObjects.Create("Timer Back", timerRow.transform).Place(new Vector2(0, 0.5f), new Vector2(100, 100), Vector2.Zero);
        var back = ringBack.gameObject.AddComponent<Image>();
        back.sprite = Sprites.Ring;
        back.color = new Color(0, 0, 0, 0.35f);
        var ring = UIObjects.Create("Timer Fill", ringBack.transform).Stretch();
        var fill = ring.gameObject.AddComponent<Image>();
        fill.sprite = Sprites.Ring;
        // The fill amount that the timer writes only shows on an image of the Filled type; here it
        // sweeps round from the top.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Radial360;
        fill.fillOrigin = FillOrigin.RadialTop;
        fill.color = new Color(1f, 0.82f, 0.4f);
        ring.gameObject.AddComponent<SandboxRadialTimer>().image = fill;
        var badge = UIFactory.Label(timerRow.transform, "Badge", "+3", 56, TextAnchor.MiddleCenter, new Color(1f, 0.82f, 0.4f));
        badge.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(120, 100), new Vector2(150, 0));
        badge.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        badge.outlineWidth = 2.5f;
        badge.gameObject.AddComponent<Animator>().controller = Clips.Single(Clips.Pulse(0.8f, 0.15f));

        // an icon drawn live by a second camera into a texture, as item pictures are made from their models
        var iconCamGo = new GameObject("Icon Camera");
        iconCamGo.transform.position = new Vector3(4.5f, 2.2f, -7.2f);
        // The camera looks 3.7 units ahead and 0.9 down, about 14 degrees below level.
        iconCamGo.transform.LookAt(new Vector3(4.5f, 1.3f, -3.5f));
        var iconCam = iconCamGo.AddComponent<Camera>();
        iconCam.fieldOfView = 35f;
        iconCam.backgroundColor = new Color(0.24f, 0.27f, 0.36f);
        // The icon's sprite below wraps this same texture, so the picture follows whatever the
        // camera last drew. It must be assigned before the sprite is made from it.
        iconCam.targetTexture = new RenderTexture(192, 192);
        var frame = UIFactory.Panel(timerRow.transform, "Icon Frame", new Color(1, 1, 1, 0.9f), 14);
        frame.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(110, 110), Vector2.Zero);
        var icon = UIObjects.Create("Icon", frame.transform).Stretch(5);
        var iconImage = icon.gameObject.AddComponent<Image>();
        iconImage.sprite = Sprite.Create(iconCam.targetTexture);
        iconImage.raycastTarget = false;

        // and one taken once from a model built for the picture alone, as the shop's item icons are
        var hammer = new GameObject("Hammer Model");
        var head = MeshRenderer.AddTo(new GameObject("Head", hammer.transform), Primitives.Box(1.1f, 0.55f, 0.55f), new Material(Color.Hex("#9AA3B5")));
        head.transform.localPosition = new Vector3(0, 0.75f, 0);
        MeshRenderer.AddTo(new GameObject("Handle", hammer.transform), Primitives.Cylinder(0.1f, 1.5f), new Material(Color.Hex("#A0693C")));
        // Turning the parent tilts head and handle together. This has to come before the bake,
        // which takes the model as it stands at that moment.
        hammer.transform.rotation = Mathx.Euler(0, 0, -30);
        var bakedFrame = UIFactory.Panel(timerRow.transform, "Baked Icon Frame", new Color(1, 1, 1, 0.9f), 14);
        // Both frames hang from the row's right edge and are 110 wide, so an offset of 125 leaves
        // a gap of 15 between them.
        bakedFrame.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(110, 110), new Vector2(-125, 0));
        var baked = UIObjects.Create("Baked Icon", bakedFrame.transform).Stretch(5);
        var bakedImage = baked.gameObject.AddComponent<Image>();
        bakedImage.sprite = IconBaker.Bake(hammer, new IconOptions { size = 192 });
        bakedImage.raycastTarget = false;
        // Set last, so the caller's flag stays as it was if anything above throws.
        built = true;
    }

    /// <summary>
    /// Reuses a LayoutElement the object already has, so a second call changes the height instead
    /// of adding another component.
    /// </summary>
    private static void Row(GameObject go, float height)
    {
        var le = go.GetComponent<LayoutElement>() ?? go.AddComponent<LayoutElement>();
        le.preferredHeight = height;
    }
}

/// <summary>Empties a radial fill over four seconds, again and again (a countdown ring).</summary>
internal sealed class SandboxRadialTimer : Behaviour
{
    /// <summary>
    /// Assigned just after the component is added; until then Update does nothing.
    /// </summary>
    public Image? image;
    protected override void Update()
    {
        // Division and remainder run left to right, giving the elapsed share of the current four
        // seconds: at 1 s the fill is 0.75, at 3 s it is 0.25, and at 4 s it jumps back to 1. The
        // phase comes from the game clock, not from when the ring was made.
        if (image != null) image.fillAmount = 1f - Time.time / 4f % 1f;
    }
}
