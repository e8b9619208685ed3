using System.Numerics;
using CrystalKeep.Platform;

namespace CrystalKeep.Menus;

/// <summary>
/// A snapping carousel over a scroll bar: the entries are this object's children, in order. When the pointer is
/// let go the bar eases a tenth of the way per frame to the entry that was current at release; the current entry
/// grows towards 1.2 and the others shrink towards 0.8.
/// </summary>
public sealed class SwipeMenu : Component
{
    public GameObject? scrollBar;
    public float scrollPos;
    public float[] pos = Array.Empty<float>();

    private const float Ease = 0.1f;
    private static readonly Vector2 Grown = new(1.2f, 1.2f);
    private static readonly Vector2 Shrunk = new(0.8f, 0.8f);

    protected internal override void OnFrame()
    {
        var entries = GameObject.Children;
        var n = entries.Count;
        var bar = scrollBar?.GetComponent<ScrollBar>();
        if (bar == null) { MenuRefs.Missing(this, "scrollBar set (an object with a scroll bar)"); return; }

        if (pos.Length != n) pos = new float[n];
        var distance = 1f / (n - 1f);
        for (var i = 0; i < n; i++) pos[i] = distance * i;
        var half = distance * 0.5f;

        // A touch anywhere counts as holding the menu.
        if (Game.Input.PointerHeld) scrollPos = bar.Value;

        // With fewer than two entries there is nothing to snap between.
        if (n < 2) return;

        if (!Game.Input.PointerHeld)
            for (var i = 0; i < n; i++)
                if (IsCurrent(i, half)) bar.Value += (pos[i] - bar.Value) * Ease;

        for (var i = 0; i < n; i++)
        {
            if (!IsCurrent(i, half)) continue;
            MoveScale(entries[i], Grown);
            for (var j = 0; j < n; j++)
                if (j != i) MoveScale(entries[j], Shrunk);
        }
    }

    // Strict on both sides: a value exactly on a boundary makes no entry current.
    private bool IsCurrent(int i, float half) => pos[i] - half < scrollPos && scrollPos < pos[i] + half;

    private static void MoveScale(GameObject entry, Vector2 target)
    {
        var s = entry.LocalScale;
        entry.LocalScale = new Vector3(s.X + (target.X - s.X) * Ease, s.Y + (target.Y - s.Y) * Ease, s.Z);
    }
}
