namespace GameHall.Engine.UI;

/// <summary>Rich text: &lt;color&gt;, &lt;b&gt; and &lt;size&gt; tags style the text.</summary>
public sealed class RichText : TextGraphic
{
    public override bool SupportRichText => true;
}
