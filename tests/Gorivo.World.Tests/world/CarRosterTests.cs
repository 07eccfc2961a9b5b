using System.Reflection;
using System.Text.RegularExpressions;
using Gorivo.app;
using Gorivo.core;
using Gorivo.Engine.Scenes;
using Gorivo.Tests.Support;
using Gorivo.vehicle;

namespace Gorivo.Tests.world;

/// <summary>The level's cars come from one roster: every script that names the cars one by one has all of them.</summary>
public partial class CarRosterTests
{
    [GeneratedRegex("^car[0-9]+$")]
    private static partial Regex CarField();

    /// <summary>The design's car1..carN fields of a component, or none.</summary>
    private static FieldInfo[] CarFields(Type type)
        => type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => CarField().IsMatch(f.Name)).ToArray();

    /// <summary>
    /// Judged against the cars the game ships, which the design names one by one. A row a test adds (the fifth car)
    /// has no name of the design's: scripts reach it through the roster and the table.
    /// </summary>
    [Theory]
    [InlineData(SceneTable.MainMenu)]
    [InlineData(1)]
    [InlineData(SceneTable.LastLevel)]
    public void Every_component_that_names_the_cars_one_by_one_has_one_set_for_each_row_of_the_car_table(int sceneOrLevel)
    {
        using var rig = new GameRig();
        if (sceneOrLevel == SceneTable.MainMenu) rig.Load(SceneTable.MainMenu);
        else rig.LoadLevel(sceneOrLevel);
        rig.Frames(2);

        var short_ = new List<string>();
        int named = 0;
        foreach (var component in rig.Runtime.Active.FindAll<Component>())
        {
            var fields = CarFields(component.GetType());
            if (fields.Length == 0) continue;
            named++;
            int set = fields.Count(f => f.GetValue(component) is not null);
            if (set < CarTable.Shipped.Count) short_.Add($"{component.GetType().Name} on '{component.GameObject.Name}': {set} of {CarTable.Shipped.Count}");
        }
        Assert.True(named > 0, "no component names the cars: the check looks at nothing");
        Assert.Empty(short_);
    }

    [Fact]
    public void The_roster_holds_every_car_of_the_table_and_the_stored_choice_is_in_play()
    {
        using var rig = new GameRig();
        rig.Store.SetInt(Keys.SelectCar, 3);
        rig.LoadLevel(2);
        rig.Frames(2);
        var roster = CarRoster.In(rig.Runtime.Active)!;

        Assert.Equal(CarTable.Count, roster.Count);
        for (int n = 1; n <= CarTable.Count; n++)
        {
            Assert.Equal(n, roster.Rigs[n - 1].Build.Number);
            Assert.Same(roster.Rigs[n - 1].Controller, roster.Car(n));
        }
        Assert.Null(roster.Car(0));
        Assert.Null(roster.Car(CarTable.Count + 1));
        Assert.Equal(3, roster.Active!.Row.Number);
        Assert.Same(roster.Active, Game.ActiveCar(rig.Runtime));
    }

    [Fact]
    public void Putting_another_car_in_play_says_so_once_and_the_game_drives_the_new_one()
    {
        using var rig = new GameRig();
        rig.Store.SetInt(Keys.SelectCar, 1);
        rig.LoadLevel(1);
        rig.Frames(2);
        var roster = CarRoster.In(rig.Runtime.Active)!;
        var told = new List<int>();
        roster.Changed += c => told.Add(roster.Rigs.First(r => r.Controller == c).Build.Number);

        roster.Select(4);
        roster.Select(4);
        roster.Select(2);
        rig.Frames(2);

        Assert.Equal([4, 2], told);
        Assert.Same(roster.Car(2), roster.Active);
        Assert.Same(roster.Active, Game.ActiveCar(rig.Runtime));
        for (int n = 1; n <= CarTable.Count; n++)
            Assert.Equal(n == 2, roster.Car(n)!.GameObject.ActiveInHierarchy);
    }
}
