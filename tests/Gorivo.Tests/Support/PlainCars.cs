using Gorivo.Engine.Physics;
using Gorivo.Engine.Scenes;
using Gorivo.vehicle;

namespace Gorivo.Tests.Support;

/// <summary>
/// A roster of plain objects standing in for the cars, for the scripts that only follow the car in play (the
/// camera, the backdrop): each object is car 1, 2, ... in order, its follow point a child named "follow" (else the
/// object itself), its body the object's own rigid body if it has one. Its controller sits there switched off,
/// so nothing drives; the roster answers "which car is in play" as in a level.
/// </summary>
internal static class PlainCars
{
    public static CarRoster Roster(params GameObject[] cars)
    {
        var rigs = new CarRig[cars.Length];
        for (int i = 0; i < cars.Length; i++)
        {
            var o = cars[i];
            var controller = o.AddComponent<car>();
            controller.Enabled = false;
            var body = o.GetComponent<Rigidbody2D>();
            if (body is not null) controller.rbCar1 = body;
            rigs[i] = new CarRig
            {
                Root = o, Controller = controller, Body = body!, FrontWheel = null!, RearWheel = null!,
                FollowPoint = o.Transform.Find("follow") ?? o.Transform, Build = CarTable.For(Math.Min(i + 1, CarTable.Count)).Body,
                Roof = o, FrontSensor = null!, RearSensor = null!, Dirt = null!,
            };
        }
        return CarRoster.Build(rigs);
    }
}
