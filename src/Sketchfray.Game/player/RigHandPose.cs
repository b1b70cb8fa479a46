using System.Numerics;
using Sketchfray.Engine.Core;

namespace Vornix.XR.MiniGames;

/// <summary>
/// The hand model's pose: "Grip" curls the fist, "Trigger" the index finger. Stands in for an animator with those
/// two parameters; each finger joint turns about its local X axis by up to <see cref="maxCurl"/> degrees.
/// </summary>
public sealed class RigHandPose : Behaviour
{
    public List<Transform> fistJoints = [];
    public List<Transform> indexJoints = [];
    public float maxCurl = 80f;

    public float grip { get; private set; }
    public float trigger { get; private set; }

    public void SetFloat(string parameter, float value)
    {
        switch (parameter)
        {
            case "Grip": grip = value; Apply(fistJoints, value); break;
            case "Trigger": trigger = value; Apply(indexJoints, value); break;
        }
    }

    public float GetFloat(string parameter) => parameter switch { "Grip" => grip, "Trigger" => trigger, _ => 0f };

    void Apply(List<Transform> joints, float amount)
    {
        var q = VectorMath.Euler(maxCurl * Math.Clamp(amount, 0f, 1f), 0f, 0f);
        for (var i = 0; i < joints.Count; i++)
            if (joints[i] != null) joints[i].localRotation = q;
    }
}
