using Rumbleyard.Platform;

namespace Rumbleyard;

/// <summary>The shared notice panel: one short message at a time, closed by its own close control.</summary>
public class MessagePanel : Behaviour
{
    /// <summary>The notice's text label.</summary>
    public NoticeLabel bodyTxt = new();

    /// <summary>The close control's action.</summary>
    public void Close() => gameObject.SetActive(false);
}

/// <summary>A text label of the notice panel (drawn by the UI once the panel gets its on-screen form).</summary>
public sealed class NoticeLabel
{
    public string text = "";
}
