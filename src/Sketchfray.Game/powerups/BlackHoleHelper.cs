using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;

namespace Sketchfray.Game.Powerups;

/// <summary>Marks a destructible scene object (stroke or shape): once its vanishing clip has played, it goes.</summary>
public sealed class BlackHoleHelper : Behaviour
{
    public Engine.Animation.Animation? animation;
    public bool hasBeenSetToPlay;
    public bool destructible;

    public override void Start()
    {
        animation ??= GetComponent<Engine.Animation.Animation>();
        hasBeenSetToPlay = false;
        if (animation != null && animation.GetClipCount() > 1) animation.Play(animation.states[1].name);
    }

    public override void Update()
    {
        if (animation == null || animation.isPlaying || !hasBeenSetToPlay) return;
        // The master keeps networked objects (deactivated) so their view and buffered calls stay consistent.
        if (Network.IsMasterClient && GetComponent<NetworkView>() != null) gameObject.SetActive(false);
        else Destroy(gameObject);
    }
}

/// <summary>Makes a whole group vanish together: every child's clip starts on the same frame.</summary>
public sealed class BlackHoleEffect : Behaviour
{
    public bool firstRun = true;
    public GameObject? parent;

    public override void Update()
    {
        if (!firstRun) return;
        firstRun = false;
        parent = GameObject.Find("CreativeSpace");
        for (var k = 0; k < transform.childCount; k++)
        {
            var child = transform.GetChild(k).gameObject;
            child.GetComponent<Engine.Animation.Animation>()?.Play();
            var helper = child.GetComponent<BlackHoleHelper>();
            if (helper != null) helper.hasBeenSetToPlay = true;
        }
    }
}
