using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Game.Mobile;

/// <summary>A camera that follows the local player at a fixed offset and tilt.</summary>
public sealed class mobileCamera : Behaviour
{
    public GameObject? localP;
    public float yOffset = 1.5f, zOffset = -2.5f, xRotation = 25f;
    public Camera? thisCamera;

    public override void Start()
    {
        thisCamera ??= GetComponent<Camera>();
        transform.rotation = VectorMath.Euler(xRotation, 0f, 0f);
    }

    public override void LateUpdate()
    {
        if (localP != null) transform.position = localP.transform.position + new Vector3(0f, yOffset, zOffset);
    }
}
