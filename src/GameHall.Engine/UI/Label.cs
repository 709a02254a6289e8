namespace GameHall.Engine.UI;

/// <summary>Plain text: tags are shown as written.</summary>
public sealed class Label : TextGraphic
{
    public override bool SupportRichText => false;
}
