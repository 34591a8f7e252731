using FieldDay.Game.Frontend;
using FieldDay.Platform;

namespace FieldDay.Game.Field;

/// <summary>Works a cutting implement while its machine (the object tagged "SeedMachine") stays in
/// this trigger volume: cutter down, blades turning, cutting effect on, the machine's first four
/// child meshes hidden; when the machine leaves, the cutter comes up and blades and effect stop.</summary>
public sealed class CuttingMachine : Behaviour
{
    public GameObject? Cutter;
    public GameObject? RotatingObj;
    public GameObject? Mesh;
    public GameObject? Cutting_Particles;

    public override void Start()
    {
        Cutter = Engine.FindWithTag("CutterObj");
        Mesh = Engine.FindWithTag("SeedMachine");
    }

    public override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag("SeedMachine")) return;
        var mesh = Mesh!.Transform;
        for (int i = 0; i < 4; i++) mesh.GetChild(i).GameObject.GetComponent<MeshRenderer>()!.Enabled = false;
        RotatingObj!.GetComponent<Rotation>()!.Enabled = true;
        var animator = Cutter!.GetComponent<Animator>()!;
        animator.SetBool("Down", true);
        animator.SetBool("Up", false);
        Cutting_Particles!.SetActive(true);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("SeedMachine")) return;
        RotatingObj!.GetComponent<Rotation>()!.Enabled = false;
        var animator = Cutter!.GetComponent<Animator>()!;
        animator.SetBool("Down", false);
        animator.SetBool("Up", true);
        Cutting_Particles!.SetActive(false);
    }
}
