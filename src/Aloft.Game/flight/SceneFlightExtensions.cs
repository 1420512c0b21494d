using Aloft.Platform;

namespace Aloft.Flight;

/// <summary>How a component reaches its flight's shared state: <c>Scene.Flight</c>.</summary>
public static class SceneFlightExtensions
{
    extension(Scene scene)
    {
        /// <summary>This scene's flight state (made with the scene, dropped with it).</summary>
        public FlightContext Flight => scene.Local<FlightContext>();
    }
}
