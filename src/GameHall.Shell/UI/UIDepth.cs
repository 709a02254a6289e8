using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Shell.UI;

/// <summary>
/// Sets the drawing order of a UI subtree (its own canvas overriding the inherited sorting) or of
/// the renderers below it.
/// </summary>
public sealed class UIDepth : Component
{
    public int order;
    public bool isUI = true;
    public Canvas? canvas;
    public GraphicRaycaster? graphicRaycaster;
    public List<Renderer> renderers = [];

    // Prepared at start (or on the first SetDepth): templates and scripts set isUI after creation.
    private bool _prepared;

    protected override void Start()
    {
        Prepare();
        SetDepth(order);
    }

    public void SetDepth(int order)
    {
        Prepare();
        this.order = order;
        if (isUI)
        {
            if (canvas is not null)
            {
                canvas.OverrideSorting = true;
                canvas.SortingOrder = order;
            }

            return;
        }

        foreach (var r in renderers)
        {
            if (r is not null)
            {
                r.SortingOrder = order;
            }
        }
    }

    private void Prepare()
    {
        if (_prepared)
        {
            return;
        }

        _prepared = true;
        if (isUI)
        {
            canvas = SceneObject.GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
            graphicRaycaster = SceneObject.GetComponent<GraphicRaycaster>() ?? SceneObject.AddComponent<GraphicRaycaster>();
            return;
        }

        renderers.Clear();
        SceneObject.GetComponentsInChildren(renderers);
    }
}
