using System.Numerics;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Town;

// The town plan viewer: the plan picture over the whole canvas, dragged with the mouse, zoomed from 1 to 3 in steps
// of 0.5.
public partial class TownArrival388
{
    public const float PlanAspect402 = 2558f / 1643f;
    public const float PlanZoomMin402 = 1f, PlanZoomMax402 = 3f, PlanZoomStep402 = 0.5f;

    /// <summary>Opens the viewer at zoom 1 (only in the unlocked town with a plan picture).</summary>
    public void OpenTownPlan402()
    {
        if (!Unlocked || townPlan402 == null) return;
        explanation = false;
        petPanel = false;
        planning402 = true;
        planZoom402 = 1f;
        planScroll402 = Vector2.Zero;
        Log.Info("TOWN_PLAN_OPEN");
    }

    /// <summary>The plan's scroll position clamped to the picture of zoom <paramref name="zoom"/> in an area of height <paramref name="area"/>.</summary>
    public static Vector2 ClampPlanScroll402(Vector2 scroll, float zoom, float area)
    {
        var w = zoom * 552f;
        var hp = w / PlanAspect402;
        return new Vector2(Math.Clamp(scroll.X, 0f, MathF.Max(0f, w - 552f)), Math.Clamp(scroll.Y, 0f, MathF.Max(0f, hp - area)));
    }

    /// <summary>The viewer; true when it was drawn (nothing else is drawn in the pass then).</summary>
    public bool DrawTownPlan402(float h)
    {
        if (!planning402 || townPlan402 == null) return false;
        var gui = World.Gui();
        Panel(new Rect(0, 0, 600, h));
        gui.Label(new Rect(22, 24, 450, 50), "松果小镇规划效果图", title);
        if (gui.Button(new Rect(486, 22, 92, 48), "关闭", button))
        {
            planning402 = false;
            planDragging402 = false;
            Log.Info("TOWN_PLAN_CLOSE");
            return true;
        }
        gui.Label(new Rect(24, 86, 550, 64), "客厅里的这幅画，记录着小镇未来的模样。", body);
        var a = MathF.Max(200f, h - 285f);
        var area = new Rect(24, 166, 552, a);
        var w = planZoom402 * 552f;
        var hp = w / PlanAspect402;

        var e = gui.CurrentEvent;
        switch (e.Type)
        {
            case GuiEventType.MouseDown when area.Contains(e.MousePosition):
                planDragging402 = true;
                e.Use();
                break;
            case GuiEventType.MouseDrag when planDragging402:
                planScroll402 = ClampPlanScroll402(planScroll402 - e.Delta, planZoom402, a);
                e.Use();
                break;
            case GuiEventType.MouseUp:
                planDragging402 = false;
                break;
        }

        planScroll402 = gui.BeginScrollView(area, planScroll402, new Rect(0, 0, w, MathF.Max(hp, a - 20f)));
        gui.DrawTexture(new Rect(0, MathF.Max(0f, (a - 20f - hp) / 2f), w, hp), townPlan402);
        gui.EndScrollView();

        var y = h - 96f;
        if (gui.Button(new Rect(90, y, 125, 48), "缩小", button))
        {
            planZoom402 = MathF.Max(PlanZoomMin402, planZoom402 - PlanZoomStep402);
            planScroll402 = Vector2.Zero;
        }
        if (gui.Button(new Rect(238, y, 125, 48), "全图", button))
        {
            planZoom402 = 1f;
            planScroll402 = Vector2.Zero;
        }
        if (gui.Button(new Rect(386, y, 125, 48), "放大", button))
            planZoom402 = MathF.Min(PlanZoomMax402, planZoom402 + PlanZoomStep402);
        return true;
    }
}
