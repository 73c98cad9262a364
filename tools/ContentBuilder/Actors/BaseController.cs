using System.Text.Json.Nodes;

namespace Tovrin.ContentBuilder.Actors;

/// <summary>
/// The shared base controller of dynamically animated models, the built-in resource "controller1": one layer of
/// 15 placeholder states "State1" to "State15", each playing a placeholder clip of its own name.
/// </summary>
public static class BaseController
{
    public const string ResourceName = "controller1";
    public const int StateCount = 15;

    public static string Json()
    {
        var states = new JsonArray();
        for (int i = 1; i <= StateCount; i++)
        {
            states.Add(new JsonObject { ["name"] = $"State{i}", ["clip"] = $"State{i}", ["length"] = 1 });
        }

        var layer = new JsonObject { ["name"] = "Base Layer", ["default"] = "State1", ["states"] = states };
        return new JsonObject { ["layers"] = new JsonArray(layer) }.ToJsonString();
    }

    /// <summary>Writes the controller into the built-in resources folder of a packaged content folder; returns its file.</summary>
    public static string Write(string contentFolder)
    {
        var folder = Path.Combine(contentFolder, "Resources");
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, ResourceName + ".controller");
        File.WriteAllText(file, Json());
        return file;
    }
}
