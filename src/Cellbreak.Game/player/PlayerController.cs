/*
 * Each frame reads both input axes, scales them by speed and passes them to the rigid body as
 * velocity and to the animator as parameters, then turns the player towards the movement. The
 * first movement also leads to the hint being hidden.
 */
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Stick movement of the player: world axes straight to velocity, facing the way of travel.</summary>
public sealed class PlayerController : Behaviour
{
    public GameObject theif = null!;
    public float speed = 2f;
    public bool isCaught;
    private Rigidbody rb = null!;
    private Animator theifAnim = null!;
    private float InputX;
    private float InputY;
    private bool onetime;
    private bool once;

    protected override void Start()
    {
        onetime = false;
        once = false;
        isCaught = false;
        rb = GetComponent<Rigidbody>()!;
        theifAnim = theif.GetComponent<Animator>()!;
        Input.MultiTouchEnabled = false;
    }

    protected override void Update()
    {
        CheckInputs();
        Move();
    }

    private void CheckInputs()
    {
        InputX = Input.GetAxis("Horizontal") * speed;
        InputY = Input.GetAxis("Vertical") * speed;
    }

    private void Move()
    {
        // Set by the first movement in the previous call, so the hint disappears one frame after
        // the player starts moving.
        if (once)
        {
            once = false;
            GamePlayScript.Static.hint.SetActive(false);
        }
        rb.Velocity = new Vector3(InputX, 0.5f, InputY);
        theifAnim.SetFloat("InputX", InputX, 3f, 5f);
        theifAnim.SetFloat("InputY", InputY, 3f, 5f);
        // With no input the velocity is already updated, and returning here keeps the last facing,
        // since there is no direction to look in.
        if (InputX == 0f && InputY == 0f) return;
        if (!onetime)
        {
            onetime = true;
            once = true;
        }
        Transform.LookAt(Transform.Position + new Vector3(InputX, 0f, InputY), Vector3.UnitY);
    }
}
