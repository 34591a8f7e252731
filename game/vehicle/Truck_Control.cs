using System.Globalization;
using System.Numerics;
using FieldDay.Game.Gameplay;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Vehicle;

/// <summary>The player vehicle's script: couples implements when it drives into their spots,
/// reacts to finish lines, checkpoints, work areas and the contest trigger by the volume's tag,
/// and counts collisions with untagged objects as damage. Reached through <see cref="ins"/>.</summary>
public partial class Truck_Control : Behaviour
{
    /// <summary>
    /// Filled in Start, so it is null before then. The first live instance keeps the slot; another
    /// can take it only once that one is no longer live.
    /// </summary>
    public static Truck_Control? ins;
    public int LevelScore = 100;
    public int Demage;
    public GameObject? Dummy_Driver;
    public GameObject? Hall;
    public GameObject? Hall_Position;
    public GameObject? Cutting_Machine;
    public GameObject? Cutting_Machine_Position;
    public GameObject? Bundle_Machine;
    public GameObject? Bundle_Machine_Position;
    public GameObject? Trolley;
    public GameObject? Trolley_Position;
    public GameObject? Goat;
    public GameObject? Planter;
    public GameObject? Planter_Position;
    public GameObject? Seed_Particles;
    public GameObject? Vrig_Camera;
    public GameObject? Dummy_Farmer;
    public GameObject? Wheat;
    public GameObject? Dummy_Tractor;
    public GameObject? Tractor_Attached_Position;
    public GameObject? CheckPoint_Particles;
    public GameObject? Cutting_Particles;
    public GameObject? Hit_Particles;
    public GameObject? Finish_Particles;
    public GameObject? Finish_Camera;
    public GameObject? Smoke_White;
    public GameObject? Smoke_Black;
    public AudioClip? Checkpoint_Sound;
    public AudioClip? Hit_Sound;
    public Label? Demage_Text;

    private static GameManager Manager => GameManager.ins!;

    public override void Start()
    {
        if (ins == null || !ins.IsLive) ins = this;
        // The two tag lookups replace whatever was assigned to these fields. OnTriggerEnter also
        // couples on volumes with these tags, and the routines need only the pose from the
        // objects.
        Bundle_Machine_Position = Engine.FindWithTag("Bundle_Machine_Position");
        Tractor_Attached_Position = Engine.FindWithTag("Tractor_Attached");
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (!collision.GameObject.CompareTag(GameObject.DefaultTag)) return;
        // Once the level is won or lost the count is final: later knocks neither show nor fail again.
        if (GameManager.ins is { IsLive: true } gm && gm.Outcome != LevelOutcome.Undecided) return;
        Demage++;
        Demage_Text!.Text = Demage.ToString(CultureInfo.InvariantCulture);
        CounText();
        GetComponent<AudioSource>()!.PlayOneShot(Hit_Sound);
        Engine.Instantiate(CheckPoint_Particles!, collision.GameObject.Transform.Position + Vector3.UnitY, Quaternion.Identity);
    }

    /// <summary>The damage check: a third counted collision fails the level.</summary>
    public void CounText()
    {
        if (Demage > 2) Manager.Failed_Fun(FailReason.TooMuchDamage);
    }

    public override void OnTriggerEnter(Collider other)
    {
        var volume = other.GameObject;
        switch (volume.Tag)
        {
            case "Finish":
                Freeze();
                if (Manager.Record is { Layout.FinishLine: not null } level)
                {
                    Manager.PassStage(Stage.Finish);
                    volume.SetActive(false);
                    if (level.FinishScene is { } scene) StartRoutine(scene(this));
                    else Manager.Finish();
                }
                AdvanceCheckpoint();
                break;
            case "Cutting_machine_Attched": Couple(volume, Cutting_Machine_Fun()); break;
            case "Bundle_Machine_Position": Couple(volume, Bundle_Machine_Fun()); break;
            case "Trolly_Attached": Couple(volume, Trolley_Fun()); break;
            case "Hall_Attched": Couple(volume, Hall_FUn()); break;
            case "Planter_Attached": Couple(volume, Planter_FUn()); break;
            case "Tractor_Attached": Couple(volume, Tractor_FUn()); break;
            case "Tractor":
                Manager.PassStage(Stage.Contest);
                Manager.Black_Panel!.SetActive(true);
                Freeze();
                Manager.thugfun();
                volume.SetActive(false);
                AdvanceCheckpoint();
                break;
            case "Checkpoint":
                Manager.PassStage(Stage.Checkpoints);
                volume.SetActive(false);
                Engine.Instantiate(CheckPoint_Particles!, volume.Transform.Position + Vector3.UnitY, Quaternion.Identity);
                GetComponent<AudioSource>()!.PlayOneShot(Checkpoint_Sound);
                AdvanceCheckpoint();
                break;
            case "Grass_Bundle_Area":
                volume.SetActive(false);
                break;
            case "Area_indicator":
                SetBools(Cutting_Machine, ("Close", true), ("Open", false));
                HideMarkers(volume);
                break;
            case "Area_indicator2":
                SetBools(Hall, ("Hall_Up", false), ("Hall_Down", true));
                HideMarkers(volume);
                break;
            case "Area_indicator3":
                HideMarkers(volume);
                break;
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        var volume = other.GameObject;
        switch (volume.Tag)
        {
            case "Area_indicator":
                // Exact reverse of the entry flags, so the machine opens again between areas. The
                // markers were already hidden on entry.
                SetBools(Cutting_Machine, ("Close", false), ("Open", true));
                Cutting_Particles!.SetActive(false);
                break;
            case "Area_indicator2":
                SetBools(Hall, ("Hall_Up", true), ("Hall_Down", false));
                HideMarkers(volume);
                break;
            case "Area_indicator3":
                Seed_Particles!.SetActive(false);
                HideMarkers(volume);
                break;
        }
    }

    /// <summary>Cover the screen, stop the vehicle, run the coupling, spend the volume.</summary>
    /// <summary>The coupling spot this vehicle reacts to under <paramref name="tag"/>, the tag a level's layout names.</summary>
    public GameObject? CouplingSpot(string tag) => tag switch
    {
        "Cutting_machine_Attched" => Cutting_Machine_Position,
        "Bundle_Machine_Position" => Bundle_Machine_Position,
        "Trolly_Attached" => Trolley_Position,
        "Hall_Attched" => Hall_Position,
        "Planter_Attached" => Planter_Position,
        "Tractor_Attached" => Tractor_Attached_Position,
        _ => null,
    };

    private void Couple(GameObject volume, IEnumerator<Wait?> routine)
    {
        Manager.PassStage(volume.CompareTag("Tractor_Attached") ? Stage.Hitched : Stage.Coupled);
        Manager.Black_Panel!.SetActive(true);
        Freeze();
        StartRoutine(routine);
        volume.SetActive(false);
    }

    /// <summary>Stops the vehicle where it is: physics no longer moves a kinematic body.</summary>
    public void Freeze() => GetComponent<Rigidbody>()!.IsKinematic = true;

    /// <summary>Sets the vehicle onto a pose and gives it back to physics; velocities stay as they were.</summary>
    private void PlaceOn(GameObject pose)
    {
        // The pose is written while the body is still kinematic; releasing it comes last, so
        // physics resumes from the new place.
        Transform.Position = pose.Transform.Position;
        Transform.Rotation = pose.Transform.Rotation;
        GetComponent<Rigidbody>()!.IsKinematic = false;
    }

    private static void SetBools(GameObject? implement, (string Name, bool Value) a, (string Name, bool Value) b)
    {
        // Uses the Animator on the implement itself, or else one among its children, even an
        // inactive one. If neither exists, the first SetBool throws. Callers pass opposite values
        // for the two flags so that only one state is requested.
        var animator = implement!.GetComponent<Animator>() ?? implement.GetComponentInChildren<Animator>(includeInactive: true)!;
        animator.SetBool(a.Name, a.Value);
        animator.SetBool(b.Name, b.Value);
    }

    /// <summary>A work area's four marker children stop drawing; the children stay active.</summary>
    private static void HideMarkers(GameObject volume)
    {
        // Expects at least four children, with a MeshRenderer on each of the first four. Hiding
        // them again on exit changes nothing.
        for (int i = 0; i < 4; i++)
            volume.Transform.GetChild(i).GameObject.GetComponent<MeshRenderer>()!.Enabled = false;
    }

    /// <summary>Moves the checkpoint chain on, once the level has one.</summary>
    partial void AdvanceCheckpoint();
}
