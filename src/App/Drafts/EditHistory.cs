namespace Pulsereel.App.Drafts;

/// <summary>The states an editing session went through, for undo and redo: a new state drops the states undone before it.</summary>
public sealed class EditHistory<T>(T initial, int limit = 200) where T : class
{
    private readonly List<T> _states = [initial];
    private int _at;

    public T Current => _states[_at];

    public bool CanUndo => _at > 0;

    public bool CanRedo => _at < _states.Count - 1;

    public void Push(T state)
    {
        _states.RemoveRange(_at + 1, _states.Count - _at - 1);
        _states.Add(state);
        if (_states.Count > Math.Max(2, limit)) _states.RemoveAt(0);
        _at = _states.Count - 1;
    }

    public T? Undo() => CanUndo ? _states[--_at] : null;

    public T? Redo() => CanRedo ? _states[++_at] : null;

    /// <summary>Every state the history can still reach.</summary>
    public IReadOnlyList<T> States => _states;
}
