using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using System.Numerics;

namespace Sketchfray.Game.Sculpting;

/// <summary>
/// The offline shape table: it only records its markers; a shape taken off it leaves a plain local copy in its
/// place, and clearing destroys the whole creative space at once.
/// </summary>
public sealed class TableManagerLab : Behaviour
{
    public Transform? creativeSpace;                 // set in the scene
    public BoxCollider? buildingSpace;               // set in the scene
    public readonly Dictionary<string, (Vector3 Position, Vector3 Scale)> spawnLocations = new(StringComparer.Ordinal);
    /// <summary>Each shape's template is its name with this ending ("CubeLab").</summary>
    public string templateSuffix = "Lab";

    public override void Start()
    {
        buildingSpace ??= GetComponent<BoxCollider>();
        for (var i = 0; i < transform.childCount; i++)
        {
            var marker = transform.GetChild(i);
            spawnLocations[marker.name] = (marker.position, marker.localScale);
        }
    }

    public bool IsInside(Vector3 point) =>
        buildingSpace == null || Vector3.DistanceSquared(buildingSpace.ClosestPoint(point), point) < 1e-10f;

    public void SpawnNew(GameObject goUsed)
    {
        var plain = SimpleAttachNew.PlainName(goUsed.name);
        if (!spawnLocations.TryGetValue(plain, out var at))
        {
            Log.Error($"The lab table has no marker for {plain}: no replacement");
            return;
        }
        var template = plain + templateSuffix;
        if (!world.Templates.Contains(template))
        {
            Log.Error($"The lab table has no template {template}: no replacement");
            return;
        }
        var copy = Instantiate(template, at.Position, Quaternion.Identity);
        copy.transform.localScale = at.Scale;
        copy.name = plain;
        if (goUsed.GetComponent<SimpleAttach>()?.matThis is { } used && copy.GetComponent<SimpleAttach>() is { } fresh)
            fresh.GetComponent<Engine.Rendering.MeshRenderer>()?.material.SetColor(Engine.Rendering.Material.MainColor, used.color);
        goUsed.name = plain + "InSpace";
    }

    public void CleaningSpace()
    {
        if (creativeSpace == null) return;
        for (var i = creativeSpace.childCount - 1; i >= 0; i--) Destroy(creativeSpace.GetChild(i).gameObject);
        new GameObject(world, "2DLines").transform.SetParent(creativeSpace, false);
    }
}
