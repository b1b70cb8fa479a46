using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Tweening;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;

namespace Sketchfray.Game.Tutorial;

/// <summary>
/// The tutorial's flush handle: a hand's trigger on it pulls it down, clears every stroke drawn in the tutorial and
/// resets the tutorial cubes.
/// </summary>
public sealed class TutorialFlush : Behaviour
{
    public const float TriggerPoint = 0.6f;
    public const float Reach = 0.1f;
    public const float PullSeconds = 0.25f;

    public VRTutorialBtn? tutorial;
    public Transform? lever;
    public AudioSource? aS;
    public int flushes;
    readonly TutorialHands _hands = new();
    readonly float[] _prevTrigger = new float[2];
    readonly bool[] _blocking = new bool[2];

    public override void Start() => aS ??= GetComponent<AudioSource>();

    public override void OnDisable()
    {
        for (var i = 0; i < 2; i++)
            if (_blocking[i] && _hands.drawings[i] is { IsDestroyed: false } d) d.objAttached = false;
        _blocking[0] = _blocking[1] = false;
    }

    public override void Update()
    {
        if (!_hands.Refresh(world))
        {
            _blocking[0] = _blocking[1] = false;
            return;
        }
        for (var i = 0; i < 2; i++)
        {
            var c = _hands.controllers[i]!;
            var t = c.inputDevice.trigger;
            var pressed = t > TriggerPoint && _prevTrigger[i] <= TriggerPoint;
            _prevTrigger[i] = t;
            var near = Vector3.Distance(c.transform.position, (lever ?? transform).position) <= Reach;
            // A hand on the handle pulls it rather than drawing: its trigger is the handle's while it is there.
            if (_hands.drawings[i] is { } d && near != _blocking[i])
            {
                d.objAttached = near;
                _blocking[i] = near;
            }
            if (pressed && near)
            {
                c.SendHapticImpulse(1.5f, 0.75f);
                Flush();
            }
        }
    }

    /// <summary>Clears the tutorial's strokes and cubes; at the erase step it finishes the tutorial.</summary>
    public void Flush()
    {
        flushes++;
        aS?.Play();
        if (lever != null && !Tween.IsTweening(lever.gameObject))
            Tween.RotateLocal(lever.gameObject, new Vector3(0f, 0f, -50f), PullSeconds).SetEase(Ease.OutQuad).SetLoopPingPong(1);
        CreativeSpaceFlush.NotifyStarted();
        var area = tutorial?.tutorialElem;
        var lines = area?.transform.Find(VRTutorialBtn.LinesName);
        if (lines != null)
            for (var i = lines.childCount - 1; i >= 0; i--) Destroy(lines.GetChild(i).gameObject);
        if (area != null)
            foreach (var cube in area.GetComponentsInChildren<SimpleAttachNewTutorial>(true)) cube.RestartObj();
        CreativeSpaceFlush.NotifyEnded();
        if (tutorial is { currStep: 9 })
        {
            tutorial.MarkDone(9);
            tutorial.currStep = 10;
            tutorial.NextStep(10);
        }
    }
}
