using Gorivo.world;

namespace Gorivo.editor;

/// <summary>
/// The level being edited and its history. Every change replaces the level with a new one and keeps the old
/// one, so an undo gives back exactly the level that was there, not a level rebuilt by reversing the change.
/// </summary>
internal sealed class LevelDocument
{
    /// <summary>Steps kept for undo; the oldest go first. A level is a few kilobytes, so this is a few megabytes at most.</summary>
    public const int MaxHistory = 400;

    private readonly List<LevelData> _undo = new();
    private readonly List<LevelData> _redo = new();
    private bool _inGesture;
    private bool _gestureChanged;

    // the level as it stands in its file (or as it was opened), and what it writes: a level undone or edited back
    // to it has nothing unsaved
    private LevelData _saved;
    private byte[] _savedBytes;
    private int _unsavedVersion = -1;
    private bool _unsaved;

    public LevelDocument(LevelData level)
    {
        Level = level;
        _saved = level;
        _savedBytes = LevelFile.WriteBytes(level);
    }

    public LevelData Level { get; private set; }

    /// <summary>Counts every change, undo and redo, so a view knows when to redraw.</summary>
    public int Version { get; private set; }

    /// <summary>Whether the level differs from the one last saved (or opened): its file would be written otherwise.</summary>
    public bool Unsaved
    {
        get
        {
            if (_unsavedVersion != Version)
            {
                _unsavedVersion = Version;
                _unsaved = !ReferenceEquals(Level, _saved) && !LevelFile.WriteBytes(Level).AsSpan().SequenceEqual(_savedBytes);
            }
            return _unsaved;
        }
    }

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    /// <summary>Puts <paramref name="next"/> in place of the level; false (and no history step) when nothing changed.</summary>
    public bool Apply(LevelData next)
    {
        if (ReferenceEquals(next, Level)) return false;
        // a drag makes one step however many frames it moves through
        if (!_inGesture || !_gestureChanged)
        {
            _undo.Add(Level);
            if (_undo.Count > MaxHistory) _undo.RemoveAt(0);
            _gestureChanged = _inGesture;
        }
        _redo.Clear();
        Level = next;
        Changed();
        return true;
    }

    public bool Apply(Func<LevelData, LevelData> edit) => Apply(edit(Level));

    /// <summary>Starts a drag: the changes until <see cref="EndGesture"/> undo as one.</summary>
    public void BeginGesture()
    {
        _inGesture = true;
        _gestureChanged = false;
    }

    public void EndGesture()
    {
        _inGesture = false;
        _gestureChanged = false;
    }

    public bool Undo()
    {
        EndGesture();
        if (_undo.Count == 0) return false;
        _redo.Add(Level);
        Level = _undo[^1];
        _undo.RemoveAt(_undo.Count - 1);
        Changed();
        return true;
    }

    public bool Redo()
    {
        EndGesture();
        if (_redo.Count == 0) return false;
        _undo.Add(Level);
        Level = _redo[^1];
        _redo.RemoveAt(_redo.Count - 1);
        Changed();
        return true;
    }

    public void MarkSaved()
    {
        _saved = Level;
        _savedBytes = LevelFile.WriteBytes(Level);
        _unsavedVersion = Version;
        _unsaved = false;
    }

    private void Changed() => Version++;
}
