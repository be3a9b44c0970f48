/*
 * Creates and returns a "Model" object under the parent passed in.
 */
using Curbside.Platform.Scene;
namespace Curbside.Game.Content;
public static class TruckModels
{
    public const int Count = 8;
    public static GameObject Build(Transform modelParent, int truckIndex) => new("Model", modelParent);
}
