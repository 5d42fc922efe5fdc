using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Economy;

/// <summary>
/// A sideways pager of pages that snaps to the nearest page a second after it is let go, and turns to a
/// page when asked (the shop opens at its gem or gold page this way).
/// </summary>
public sealed class SwipeMenuShop : Behaviour, IShopPager
{
    public Scrollbar? scrollbar;
    public float scroll_pos;
    /// <summary>The snap position of each page, 0 to 1.</summary>
    public float[] pos = [];
    public float selectedPos;
    public float distance;
    public bool isOpened;
    /// <summary>Seconds left before snapping resumes.</summary>
    public float timer;

    private bool measured;

    protected override void Awake() => Measure();

    /// <summary>One snap position per page (child) of the pager, evenly spread from 0 to 1.</summary>
    public void Measure()
    {
        if (measured) return;
        measured = true;
        int count = transform.childCount;
        pos = new float[count];
        distance = count > 1 ? 1f / (count - 1) : 1f;
        for (int i = 0; i < count; i++) pos[i] = distance * i;
    }

    protected override void Update() => Step(Time.deltaTime, Input.GetMouseButton(0) || Input.touchCount > 0);

    /// <summary>One frame of the pager, <paramref name="dt"/> seconds long, with the pointer held or not.</summary>
    public void Step(float dt, bool held)
    {
        if (scrollbar == null) return;
        for (int i = 0; i < pos.Length; i++)
            if (scroll_pos < pos[i] + distance / 2f && scroll_pos > pos[i] - distance / 2f) selectedPos = pos[i];
        if (held)
        {
            scroll_pos = scrollbar.value;
            timer = 1f;
            return;
        }
        timer -= dt;
        if (timer <= 0f) scrollbar.value = Mathx.Lerp(scrollbar.value, selectedPos, Math.Clamp(dt * 15f, 0f, 1f));
        else scroll_pos = scrollbar.value;
    }

    public void Panel1() => Turn(0);
    public void Panel2() => Turn(1);
    public void Panel3() => Turn(2);

    private void Turn(int page)
    {
        Measure();
        if (page >= pos.Length) return;
        scroll_pos = pos[page];
        if (isOpened) timer = 0f;
        else
        {
            if (scrollbar != null) scrollbar.value = scroll_pos;
            isOpened = true;
        }
    }

    public void PanelDef()
    {
        if (scrollbar != null) scrollbar.value = selectedPos;
    }

    protected override void OnDisable() => isOpened = false;
}
