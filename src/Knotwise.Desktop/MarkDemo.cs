using Knotwise.Game;
using Knotwise.Platform;

namespace Knotwise.Desktop;

/// <summary>
/// For benchmarks of a moving game screen: every 0.45 s the next cell shows its mark, X and O in
/// turn, with the pop-in and hit burst a real move plays; a full board empties and starts again.
/// Only the marks are touched; the game itself is not played.
/// </summary>
public sealed class MarkDemo : Component
{
    /// <summary>As long as a mark's hit burst, so one move's motion runs into the next.</summary>
    public const float Interval = HitEffect.Duration;

    private readonly List<GridCellScript> _cells = new();
    private readonly WaitForSecondsRealtime _interval = new(Interval);
    private int _next;

    // A timed sequence rather than a count in Update: the window sleeps while nothing is due,
    // and wakes for a sequence's wait.
    protected internal override void Start() => StartSequence(Run());

    private System.Collections.IEnumerator Run()
    {
        while (true)
        {
            if (_cells.Count == 0)
            {
                FindCells();
            }
            if (_cells.Count > 0)
            {
                ShowNext();
            }
            yield return _interval;
        }
    }

    private void ShowNext()
    {
        if (_next == _cells.Count)
        {
            // The board empties as the first mark of the next round goes down, so nothing stands still.
            foreach (var cell in _cells)
            {
                foreach (var mark in cell.Displays)
                {
                    mark.HideX();
                    mark.HideO();
                    mark.HitParticle?.SetActive(false);
                }
            }
            _next = 0;
        }
        var x = _next % 2 == 0;
        foreach (var mark in _cells[_next].Displays)
        {
            // The burst plays each time its object becomes active.
            mark.HitParticle?.SetActive(false);
            if (x)
            {
                mark.ShowX();
            }
            else
            {
                mark.ShowO();
            }
        }
        _next++;
    }

    private void FindCells()
    {
        foreach (var root in Engine.Current!.Roots)
        {
            root.GetComponentsInChildren(_cells);
        }
    }
}
