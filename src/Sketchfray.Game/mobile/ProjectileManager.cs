using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.Physics;
using Sketchfray.Game.Powerups;

namespace Sketchfray.Game.Mobile;

/// <summary>The projectile launcher: armed by the projectile powerup for one throw, fired by the next tap.</summary>
public sealed class ProjectileManager : Behaviour
{
    public PowerupManager? powerupManager;
    public Camera? mainCamera;
    /// <summary>Networked projectile template (an object with <see cref="MobileProjectile"/>).</summary>
    public string projectile = "MobileProjectile";
    public float throwSpeed = 2f;
    /// <summary>The projectile of the last throw.</summary>
    public GameObject? lastThrown;

    int _armedFrame = -1;

    // The tap that armed the launcher (on the powerup button) must not also throw.
    public override void OnEnable() => _armedFrame = Time.frameCount;

    public override void Update()
    {
        if (Time.frameCount == _armedFrame) return;
        Vector2 point;
        if (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began) point = Input.GetTouch(0).position;
        else if (Input.GetMouseButtonDown(0)) { var m = Input.mousePosition; point = new Vector2(m.X, m.Y); }
        else return;
        Throw(point);
    }

    /// <summary>Throws one projectile through this screen point and disarms.</summary>
    public void Throw(Vector2 screenPoint)
    {
        powerupManager?.powerupSFX?.PlayProjectileSound();
        var cam = mainCamera ?? Camera.main;
        gameObject.SetActive(false);
        if (cam == null || !Network.InRoom) return;
        var ray = cam.ScreenPointToRay(screenPoint);
        var velocity = ray.direction * throwSpeed;
        // Every copy starts with the same velocity, so the flight matches on all clients before the first stream.
        var go = Network.Instantiate(projectile, ray.origin, cam.transform.rotation, [velocity]);
        if (go == null) return;
        lastThrown = go;
        var rb = go.GetComponent<Rigidbody>();
        if (rb != null) rb.velocity = velocity;
        Log.Info("threw a projectile towards " + ray.direction);
    }
}
