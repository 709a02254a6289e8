using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Shell.UI;

/// <summary>
/// An invisible graphic that passes the clipping it gets from the rectangle masks above it on to
/// other graphics: the ones set in <see cref="_manualMaskables"/>, else every maskable graphic below it.
/// </summary>
public sealed class UIClipProxy : Graphic
{
    public Graphic[] _manualMaskables = [];
    public List<Graphic> _maskableList = [];

    private bool _collected;

    protected override void Start() => Collect();

    protected override void OnDraw(in UIDrawContext ctx)
    {
        // An empty mesh: the proxy draws nothing itself.
    }

    protected override void OnMaskClip(bool hasClip, RectF clip, bool culled)
    {
        Collect();
        SetClipRect(clip, hasClip);
        Cull(culled);
        foreach (var g in _maskableList)
        {
            if (g is null || ReferenceEquals(g, this) || !g.Maskable)
            {
                continue;
            }

            g.SetClipRect(clip, hasClip);
            g.Cull(culled);
        }
    }

    public override void Cull(bool cull)
    {
        // The proxy itself has nothing to hide; only its list is culled.
    }

    private void Collect()
    {
        if (_collected)
        {
            return;
        }

        // Collected once the object's children exist (templates build them after the components).
        _collected = true;
        _maskableList.Clear();
        if (_manualMaskables is { Length: > 0 })
        {
            _maskableList.AddRange(_manualMaskables);
            return;
        }

        SceneObject.GetComponentsInChildren(_maskableList);
        _maskableList.RemoveAll(g => !g.Maskable);
    }
}
