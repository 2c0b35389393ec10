using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.weapons;

/// <summary>A thrown grenade: launched when created; when its fuse burns down or soon after it touches anything it leaves its
/// <see cref="wall"/> (usually a blast) behind and goes. It deals no damage itself.</summary>
public class Grenade : MonoBatch
{
    [Authored(Min = 0)]
    public float fuse = 1f;
    [Authored]
    public bool instantFuse;
    [Authored(Min = -1e6, Max = 1e6)]
    public float force = 20f;
    [Authored(Min = -1e6, Max = 1e6)]
    public float upForce;
    [Authored]
    public GameObject wall;
    [Authored]
    public bool hasLanded;
    [NoClone] public bool done;
    [NoClone] public Rigidbody rig;
    [NoClone] public float counter;

    /// <summary>Rotation of what it leaves behind.</summary>
    public static readonly Vector3 WallAngles = new(-90f, 0f, 90f);

    public override void LoadInAwake()
    {
        rig = GetComponent<Rigidbody>();
        if (rig == null) return;
        rig.AddForce(transform.forward * force, ForceMode.VelocityChange);
        rig.AddForce(Vector3.UnitY * upForce, ForceMode.VelocityChange);
    }

    public override void BatchedUpdate()
    {
        float dt = Time.deltaTime;
        counter += dt;
        if (hasLanded || instantFuse) fuse -= dt;
        if (fuse < 0f) Explode();
    }

    public void Explode()
    {
        if (done) return;
        done = true;
        if (wall != null) Instantiate(wall, transform.position, MathX.Euler(WallAngles));
        Destroy(gameObject);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (counter > Bomb.ContactGrace) Explode();
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (counter > Bomb.ContactGrace) Explode();
    }
}
