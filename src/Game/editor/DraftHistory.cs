namespace TileRunner.Game.Editor;

/// <summary>
/// Undo and redo for a draft: each step is the cells it changed, before and after (a stroke of the brush, a move of a
/// selection, a change of theme or pace is one step). Keeps the last <see cref="Depth"/> steps.
/// </summary>
public sealed class DraftHistory
{
    public const int Depth = 200;

    public sealed class Step
    {
        public readonly Dictionary<(int I, int J), (DraftCell Before, DraftCell After)> Cells = new();
        public (int Theme, int Pace)? Settings;
        public (int Theme, int Pace) SettingsBefore;
        public bool IsEmpty => Cells.Count == 0 && Settings is null;
    }

    private readonly LinkedList<Step> _done = new();
    private readonly Stack<Step> _undone = new();

    public int UndoCount => _done.Count;
    public int RedoCount => _undone.Count;

    public void Push(Step step)
    {
        if (step.IsEmpty) return;
        _done.AddLast(step);
        if (_done.Count > Depth) _done.RemoveFirst();
        _undone.Clear();
    }

    public Step? TakeUndo()
    {
        if (_done.Last is not { } last) return null;
        _done.RemoveLast();
        _undone.Push(last.Value);
        return last.Value;
    }

    public Step? TakeRedo()
    {
        if (!_undone.TryPop(out var step)) return null;
        _done.AddLast(step);
        return step;
    }

    public void Clear()
    {
        _done.Clear();
        _undone.Clear();
    }
}
