/*
 * Flips the linked Animal's animator flags when a collider tagged Player hits this object: Die
 * goes on, Idle and Walk go off, and without an Animator nothing changes.
 */
using FieldDay.Platform;

namespace FieldDay.Game.Field;

/// <summary>An animal that dies when the player runs into it.</summary>
public sealed class Animal_Script : Behaviour
{
    public GameObject? Animal;

    public override void OnCollisionEnter(Collision collision)
    {
        if (!collision.GameObject.CompareTag("Player")) return;
        var animator = Animal!.GetComponent<Animator>();
        if (animator == null) return;
        animator.SetBool("Die", true);
        animator.SetBool("Idle", false);
        animator.SetBool("Walk", false);
    }
}
