using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;

namespace GameHall.Shell.UI;

/// <summary>
/// Hands the rectangle of the <see cref="UIMaskPanel"/> above it to the effect shaders of the
/// renderers below it, as "_pos_left", "_pos_right", "_pos_top" and "_pos_bottom", once per frame
/// before drawing; the shared materials stay unchanged. Without a panel it sets nothing.
/// </summary>
public sealed class UIParticlesClip : Component
{
    public const string PosLeft = "_pos_left";
    public const string PosRight = "_pos_right";
    public const string PosTop = "_pos_top";
    public const string PosBottom = "_pos_bottom";

    public bool isNormalization = true;
    public UIMaskPanel? maskPanel;
    public List<Renderer> renderers = [];
    public float pos_left;
    public float pos_right;
    public float pos_top;
    public float pos_bottom;
    public MaterialPropertyBlock propertyBlock = new();
    public int decimalsNum = 10000;

    protected override void Awake() => SceneObject.GetComponentsInChildren(renderers);

    protected override void OnEnable() => maskPanel = SceneObject.Parent?.GetComponentInParent<UIMaskPanel>() ?? SceneObject.GetComponent<UIMaskPanel>();

    protected override void Start()
    {
        // The children of a template are built after this component was created.
        renderers.Clear();
        SceneObject.GetComponentsInChildren(renderers);
    }

    protected override void LateUpdate()
    {
        if (maskPanel is null || !maskPanel)
        {
            return;
        }

        maskPanel.SetClipData();
        SetClip();
    }

    private void SetClip()
    {
        pos_left = maskPanel!.GetPos_left();
        pos_right = maskPanel.GetPos_right();
        pos_top = maskPanel.GetPos_top();
        pos_bottom = maskPanel.GetPos_bottom();
        if (isNormalization)
        {
            var w = (float)Engine.Runtime.Current.RenderList.ScreenWidth;
            var h = (float)Engine.Runtime.Current.RenderList.ScreenHeight;
            pos_left = Normalise(pos_left, w);
            pos_right = Normalise(pos_right, w);
            pos_top = Normalise(pos_top, h);
            pos_bottom = Normalise(pos_bottom, h);
        }

        foreach (var r in renderers)
        {
            if (r is null || !r)
            {
                continue;
            }

            r.GetPropertyBlock(propertyBlock);
            propertyBlock.SetFloat(PosLeft, pos_left);
            propertyBlock.SetFloat(PosRight, pos_right);
            propertyBlock.SetFloat(PosTop, pos_top);
            propertyBlock.SetFloat(PosBottom, pos_bottom);
            r.SetPropertyBlock(propertyBlock);
        }
    }

    private float Normalise(float pixels, float screen) => decimalsNum <= 0 || screen <= 0f ? pixels / MathF.Max(1f, screen) : MathF.Floor(pixels / screen * decimalsNum) / decimalsNum;
}
