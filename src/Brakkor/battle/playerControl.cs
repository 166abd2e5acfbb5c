using System.Collections;
using System.Globalization;
using System.Numerics;
using Brakkor.Common;
using Brakkor.Platform.Graphics;
using Brakkor.Platform.Physics;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.Time;
using Brakkor.Platform.UI;

namespace Brakkor.Battle;

/// <summary>
/// The player's vehicle. Its health and picture come from the hull in use, its weapon from the weapon
/// in use, hung from it on a hinge. A drag on the touch surface moves a target by the finger's
/// displacement since the press, measured from where the ship stood at the last release, and the ship
/// glides there with a critically damped smoothing. The keys and a gamepad's stick move the same target at
/// a steady speed, a short way ahead of the ship. Walls put it back inside; at no health it is destroyed.
/// </summary>
public sealed class playerControl : Part
{
    public float[] HPs = { 100 };
    public float HP;
    public float smoothTime = 0.3f;
    public float mouseMove = 1f;
    public Template[] wq = Array.Empty<Template>();
    public SpriteRenderer? body;
    public Sprite[] bodyImage = Array.Empty<Sprite>();
    public Vector3 velocity;
    public SceneObject? player;
    public Camera? cameraObj;
    public Vector2 posMouseDown;
    public Vector2 posMouseMove;
    public Vector3 playerPosTemp;
    public gameManage? gm;
    public SceneObject? wqTemp;
    /// <summary>Logs every use of the wall rule (a developer setting, for checking it in the window).</summary>
    public bool logWallRule;

    /// <summary>World units a second that a full push of the keys or the stick moves the target.</summary>
    public float keySpeed = 9f;
    /// <summary>How far ahead of the ship the keys may carry the target: far enough for the ship to keep up
    /// its speed under the smoothing, near enough that a wall it presses against does not wind the target
    /// up beyond it (steering back then answers at once).</summary>
    public float keyLead = 3f;

    /// <summary>How far inside a wall's inner face the ship is put back, in world units.</summary>
    public const float WallMargin = 1f;

    /// <summary>Physics steps so far, for the wall rule's log lines.</summary>
    int _physicsSteps;

    Vector3 _keyTarget;
    bool _keyTargetLive;

    protected override void OnStart()
    {
        int hull = StoredChoice(Prefs.BodyUse, HPs.Length);
        HP = HPs[hull];
        var slider = gameManage.inst!.playerHelthSlider;
        if (slider != null)
        {
            slider.MaxValue = HP;
            slider.Value = HP;
        }
        cameraObj = FindWithTag(Tags.Camera)!.Get<Camera>();
        player = FindWithTag(Tags.Player);
        gm = FindWithTag(Tags.GameManage)!.Get<gameManage>();

        wqTemp = Instantiate(wq[StoredChoice(Prefs.WqUse, wq.Length)], Owner.Position, Owner.Rotation);
        wqTemp.EulerAngles += new Vector3(0, 90, 0);
        wqTemp.Get<Hinge>()!.ConnectedBody = Owner.Get<Body>();

        if (body != null) body.Sprite = bodyImage[hull];
        StartRoutine(waitFindWq());
    }

    /// <summary>The stored hull or weapon, read as the starter (and logged) when it lies outside the catalogue.</summary>
    int StoredChoice(string key, int length)
    {
        int n = Prefs.ChoiceOrStarter(Store, key, length, out bool outside);
        if (outside) Log.Error(Prefs.OutsideCatalogue(key, Store.GetInt(key), length));
        return n;
    }

    /// <summary>The weapon never collides with the ship that carries it.</summary>
    IEnumerator waitFindWq()
    {
        yield return Wait.Seconds(0.01f);
        var ship = Owner.Get<Collider>();
        if (wqTemp == null || wqTemp.IsDestroyed || ship == null) yield break;
        IgnoreShip(wqTemp, ship);
    }

    void IgnoreShip(SceneObject obj, Collider ship)
    {
        if (obj.Tag == Tags.Wq)
            foreach (var part in obj.Parts)
                if (part is Collider c) Physics.IgnoreContacts(c, ship);
        foreach (var child in obj.Children) IgnoreShip(child, ship);
    }

    protected override void OnFrame()
    {
        if (Input.PointerDown)
        {
            if (TouchPoint(out var down)) posMouseDown = down;
        }
        else if (Input.PointerHeld)
        {
            if (!TouchPoint(out posMouseMove) || player == null) return;
            var target = new Vector3(
                playerPosTemp.X + (posMouseMove.X - posMouseDown.X) * mouseMove,
                playerPosTemp.Y + mouseMove * (posMouseMove.Y - posMouseDown.Y),
                0);
            player.Position = Smooth.Damp(player.Position, target, ref velocity, smoothTime, Time.Delta);
        }
        else if (Input.PointerUp && player != null)
        {
            playerPosTemp = player.Position;
        }
        else if (player != null && Input.Steer != Vector2.Zero)
        {
            SteerByKeys(player);
        }
        else
        {
            _keyTargetLive = false; // let go: the ship stops where it is, as at the end of a drag
        }
    }

    /// <summary>The keys carry the target along while held. The drag's anchor follows the ship, so a drag
    /// that comes next starts from where it stands.</summary>
    void SteerByKeys(SceneObject ship)
    {
        if (!_keyTargetLive)
        {
            _keyTarget = ship.Position;
            velocity = Vector3.Zero;
            _keyTargetLive = true;
        }
        var steer = new Vector3(Input.Steer, 0);
        var lead = _keyTarget - ship.Position;
        // A turn drops the part of the lead that points back the other way, so the ship answers at once.
        var along = Vector3.Normalize(steer);
        float back = Vector3.Dot(lead, along);
        if (back < 0) lead -= back * along;
        lead += steer * (keySpeed * Time.Delta);
        if (lead.Length() > keyLead) lead = Vector3.Normalize(lead) * keyLead;
        _keyTarget = ship.Position + lead;
        ship.Position = Smooth.Damp(ship.Position, _keyTarget, ref velocity, smoothTime, Time.Delta);
        playerPosTemp = ship.Position;
    }

    /// <summary>Where the pointer meets the touch surface, when that is the nearest thing under it.</summary>
    bool TouchPoint(out Vector2 point)
    {
        point = default;
        if (cameraObj == null || !cameraObj.RaycastFromScreen(Input.PointerPosition, out var hit)) return false;
        if (hit.Object.Tag != Tags.TouchPlane) return false;
        point = new Vector2(hit.Point.X, hit.Point.Y);
        return true;
    }

    protected override void OnPhysicsStep() => _physicsSteps++;

    // The wall rule holds on every physics step in which the ship touches a wall, the first one included.
    protected override void OnContactBegin(in Contact contact) => WallRule(contact);
    protected override void OnContactStay(in Contact contact) => WallRule(contact);

    /// <summary>Walls put the ship back one unit inside their inner face, by name.</summary>
    void WallRule(in Contact contact)
    {
        var wall = contact.OtherObject;
        if (wall.Tag != Tags.Edge) return;
        var p = Owner.Position;
        var w = wall.Position;
        var s = wall.LocalScale;
        switch (wall.Name)
        {
            case ObjectNames.EdgeUp: Owner.Position = new Vector3(p.X, w.Y - (WallMargin + 0.5f * s.Y), p.Z); break;
            case ObjectNames.EdgeDown: Owner.Position = new Vector3(p.X, w.Y + (WallMargin + 0.5f * s.Y), p.Z); break;
            case ObjectNames.EdgeLeft: Owner.Position = new Vector3(w.X + (WallMargin + 0.5f * s.X), p.Y, p.Z); break;
            case ObjectNames.EdgeRight: Owner.Position = new Vector3(w.X - (WallMargin + 0.5f * s.X), p.Y, p.Z); break;
            default: return;
        }
        if (logWallRule)
        {
            var q = Owner.Position;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Wall rule: {wall.Name} in physics step {_physicsSteps} put the ship at ({q.X:F3}, {q.Y:F3})"));
        }
    }

    /// <summary>Takes health; every call counts (the callers guard against repeats).</summary>
    public void HPdown(float hpD)
    {
        HP -= hpD;
        var slider = gameManage.inst?.playerHelthSlider;
        if (slider != null) slider.Value = HP;
        if (HP <= 0) gameOver();
        gm?.hit();
    }

    public void gameOver()
    {
        gm?.gameOver();
        Owner.FindChild(ObjectNames.Body)?.SetActive(false);
        var collider = Owner.Get<Collider>();
        if (collider != null) collider.Enabled = false;
        if (wqTemp != null) Destroy(wqTemp);
        Instantiate(Resources.LoadTemplate(ResourcePaths.FxDie)!, Owner.Position, Quaternion.Identity);
    }
}
