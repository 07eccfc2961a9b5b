using System.Numerics;
using Gorivo.Engine.Scenes;

namespace Gorivo.platform;

/// <summary>
/// The game's cars as the house adverts show them: how many there are and one car's picture, built as interface
/// images under a parent and scaled to a height, its centre at a point. The cars are drawn a tier above the
/// services, which hands this in (<see cref="PlatformServices.HouseAdCars"/>); without it an advert shows its
/// picture and texts with no car.
/// </summary>
public interface IHouseAdCars
{
    int Count { get; }

    GameObject Car(Transform parent, int number, Vector2 position, float height);
}
