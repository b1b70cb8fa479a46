using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Physics;
using Sketchfray.Game.Powerups;

namespace Sketchfray.Game.Mobile;

/// <summary>
/// A thrown projectile, networked: the thrower's copy flies and decides hits; a hit on a destructible object
/// makes it vanish for everyone and leaves a splash. It goes after its lifetime when it hits nothing.
/// </summary>
public sealed class MobileProjectile : NetworkBehaviour, IOnSerialize
{
    public NetworkView? pV;
    public Rigidbody? rb;
    public float lifetime = 5f;
    public float timer;
    /// <summary>Splash template created where the projectile hit.</summary>
    public string projectileSplatter = "ProjectileSplatter";
    public bool splattered;

    public override void Awake()
    {
        pV ??= GetComponent<NetworkView>();
        rb ??= GetComponent<Rigidbody>();
    }

    public override void Start()
    {
        timer = lifetime;
        if (rb != null && pV?.InstantiationData is [Vector3 velocity]) rb.velocity = velocity;
    }

    public override void Update()
    {
        timer -= Time.deltaTime;
        if (timer > 0) return;
        gameObject.SetActive(false);
        if (pV != null && pV.IsMine && Network.InRoom) Network.Destroy(gameObject);
    }

    public override void OnCollisionEnter(Collision collision)
    {
        // The thrower's copy alone decides, so one hit sends one pair of calls, not one per client.
        if (pV == null || !pV.IsMine || splattered) return;
        var helper = collision.gameObject.GetComponentInParent<BlackHoleHelper>();
        if (helper == null) return;
        // A shape obeys its owner alone: the thrower reports the hit to the owner, who checks it and tells everyone.
        if (helper.GetComponent<Sculpting.SimpleAttachNew>() is { pV: { Owner: { } owner } shapeView })
            shapeView.RPC(nameof(Sculpting.SimpleAttachNew.ProjectileHit), owner, pV.ViewID);
        else helper.GetComponent<NetworkView>()?.RPC("DestroyMe", RpcTarget.All);
        pV.RPC(nameof(CreateProjectileSplatter), RpcTarget.All);
    }

    [Rpc(From.Owner)]
    public void CreateProjectileSplatter()
    {
        if (splattered) return;
        splattered = true;
        if (world.Templates.Contains(projectileSplatter))
        {
            var splash = Instantiate(projectileSplatter, transform.position, Quaternion.Identity);
            Destroy(splash, 3f);
        }
        gameObject.SetActive(false);
        // The thrower frees the networked object; the others' copies go with it.
        if (pV != null && pV.IsMine && Network.InRoom) Network.Destroy(gameObject);
    }

    public void OnSerialize(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(transform.position);
            stream.SendNext(rb?.velocity ?? Vector3.Zero);
            return;
        }
        if (stream.ReceiveNext() is not Vector3 position || stream.ReceiveNext() is not Vector3 velocity)
        {
            Log.Error($"Projectile stream from {info.Sender}: expected a position and a velocity");
            return;
        }
        transform.position = position;
        if (rb != null) rb.velocity = velocity;
    }
}
