using Gorivo.Engine.Scenes;
using Gorivo.run;

namespace Gorivo.vehicle;

/// <summary>
/// The level's cars, one per row of the car table, built once with the level. Every script that needs "the car"
/// asks this: <see cref="Active"/> is the car in play, the one whose object is active (were several, the highest
/// number, as the level's scripts have always taken it). <see cref="Select"/> is the one way to put another car
/// in play, and <see cref="Changed"/> says so.
/// </summary>
public sealed class CarRoster : Component
{
    private CarRig[] _rigs = [];
    private car? _announced;

    /// <summary>Raised with the car now in play whenever <see cref="Select"/> changes it.</summary>
    public event Action<car>? Changed;

    /// <summary>
    /// A roster of the given cars (car 1 first) on an object of its own in the scene being built; the level's run
    /// begins with it, and every car plays in it.
    /// </summary>
    internal static CarRoster Build(CarRig[] rigs)
    {
        var roster = new GameObject("CarRoster").AddComponent<CarRoster>();
        roster._rigs = rigs;
        roster._announced = roster.Active;
        roster.Run = Run.Begin();
        foreach (var rig in rigs) rig.Controller.Run = roster.Run;
        return roster;
    }

    /// <summary>The level's run: its phase, and what the cars have taken in it.</summary>
    public Run Run { get; private set; } = null!;

    // the run outlives its scene as the current one, so what listened to it in the scene is let go with the scene
    protected override void OnDestroy() => Run?.LetGo();

    /// <summary>The roster of a scene; null in a scene without cars (the menus).</summary>
    public static CarRoster? In(Scene scene) => scene.FindFirst<CarRoster>();

    public int Count => _rigs.Length;

    internal IReadOnlyList<CarRig> Rigs => _rigs;

    /// <summary>The car of a car number, or null outside 1..<see cref="Count"/>.</summary>
    public car? Car(int number) => number >= 1 && number <= _rigs.Length ? _rigs[number - 1].Controller : null;

    /// <summary>The car in play, or null while no car's object is active.</summary>
    public car? Active => ActiveRig?.Controller;

    internal CarRig? ActiveRig
    {
        get
        {
            for (int i = _rigs.Length - 1; i >= 0; i--)
                if (_rigs[i].Controller.GameObject.ActiveInHierarchy) return _rigs[i];
            return null;
        }
    }

    /// <summary>Puts car <paramref name="number"/> in play and every other car out of the scene.</summary>
    public void Select(int number)
    {
        for (int i = 0; i < _rigs.Length; i++) _rigs[i].Root.SetActive(i + 1 == number);
        var now = Active;
        if (now is null || now == _announced) return;
        _announced = now;
        Changed?.Invoke(now);
    }

    /// <summary>Every car, car 1 first, for the writes the design makes to all of them alike.</summary>
    public void ForEach(Action<car> act)
    {
        foreach (var rig in _rigs) act(rig.Controller);
    }

    /// <summary>
    /// Fills the design's <c>car1</c>..<c>car4</c> fields of a script from the roster: each gets what
    /// <paramref name="pick"/> takes from its car's rig. The one place those fields are written.
    /// </summary>
    internal void Fill<T>(Func<CarRig, T> pick, out T? car1, out T? car2, out T? car3, out T? car4) where T : class
    {
        car1 = Pick(1, pick);
        car2 = Pick(2, pick);
        car3 = Pick(3, pick);
        car4 = Pick(4, pick);
    }

    private T? Pick<T>(int number, Func<CarRig, T> pick) where T : class
        => number <= _rigs.Length ? pick(_rigs[number - 1]) : null;
}
