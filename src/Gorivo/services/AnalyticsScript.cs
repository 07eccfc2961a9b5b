using Gorivo.Engine.Scenes;

namespace Gorivo.services;

/// <summary>Prepares the analytics logger when its scene starts and offers one event of its own.</summary>
public class AnalyticsScript : Component
{
}
