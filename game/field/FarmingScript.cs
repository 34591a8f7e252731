/*
 * Work is driven by trigger contacts: OnTriggerEnter reads the entering object's tag, changes or
 * hides that piece, and passes the kind's step to Add, except for mud, which only changes its
 * look. The value Add returns decides whether the player's body is frozen and Win_Process started,
 * which ends in GameManager's Finish. The seed and flower branches also start routines that alter
 * the shared templates. The statics of Truck_Control, UpDownHand and GameManager must be set
 * before a piece that needs them arrives.
 */
using System.Numerics;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Field;

/// <summary>Counts a level's field work: every tagged piece that enters this object's trigger
/// volume is counted once, raises <see cref="Field_Slider"/> by its kind's step, may leave a copy of
/// a by-product template behind, and the piece that takes the bar to the threshold freezes the
/// player's vehicle and finishes the level half a second later.</summary>
public sealed class FarmingScript : Behaviour
{
    /// <summary>Bar steps per kind of work, and the bar values that win it.</summary>
    public const float HallStep = 0.7f, WetStep = 1.4f, SeedStep = 0.8f, FlowerStep = 0.69f, PullStep = 0.8f, BundleStep = 3.0f;
    /// <summary>
    /// Compared with the slider's raw value, so its range must reach these numbers. From a bar at
    /// 0, 122 seeds give 97.6 and the 123rd wins with 98.4; 32 bales give 96 and the 33rd wins with
    /// 99.
    /// </summary>
    public const float Threshold = 98f, BundleThreshold = 98.5f;
    /// <summary>Pulled pieces per bundle left in the field, and loaded bales per bale shown at the pivot.</summary>
    public const int PiecesPerBundle = 6, BalesPerStack = 3;

    public Material? col_Met_New;
    /// <summary>
    /// Holds the previous material of the latest hall or wet piece only; each new piece overwrites
    /// it.
    /// </summary>
    public Material? col_Met_old;
    public Material? col_Met_Water;
    public Material? col_Met_Seed;
    public Material? Dry_Mud;
    public Material? Water_Mud;
    public Slider? Field_Slider;
    public GameObject? FinishCam;
    public GameObject? Player;
    public GameObject? Bundle;
    public GameObject? Flower_Obj;
    public GameObject? Field_Cam;
    public GameObject? Bundle_Grass;
    public GameObject? Piv;
    public GameObject? Trolly_Pully_Obj;
    public GameObject? Grass_Trolly_roll;
    public GameObject? Trolly_Grass;
    public GameObject? Seeds;
    public static FarmingScript? _ins;
    public bool Water_Field;
    public bool Seed_Field;
    /// <summary>
    /// Shared by pulled pieces, which reset it at 6, and bales, which reset it at 3.
    /// </summary>
    public int count_collect;
    public int LevelScore = 500;
    public AudioClip? Collect;

    public override void Start()
    {
        // The first live instance keeps the static; a later one takes over only once the earlier
        // has been destroyed.
        if (_ins == null || !_ins.IsLive) _ins = this;
    }

    public override void OnTriggerEnter(Collider col)
    {
        var piece = col.GameObject;
        // Read once up front, so at most one of the branches below can match, whatever a branch
        // does to the piece.
        var tag = piece.Tag;
        if (tag == "Hall")
        {
            ShowBar();
            var r = piece.GetComponent<MeshRenderer>()!;
            col_Met_old = r.Material;
            r.Material = col_Met_New;
            // The piece stays visible in its new material, so switching off its collider is what
            // keeps it from being counted again.
            piece.GetComponent<BoxCollider>()!.Enabled = false;
            if (Add(HallStep) >= Threshold) Win();
        }
        if (tag == "Mud")
        {
            var r = piece.GetComponent<MeshRenderer>()!;
            Dry_Mud = r.Material;
            r.Material = Water_Mud;
            piece.GetComponent<BoxCollider>()!.Enabled = false;
        }
        if (tag == "Wet")
        {
            ShowBar();
            var r = piece.GetComponent<MeshRenderer>()!;
            col_Met_old = r.Material;
            r.Material = col_Met_Water;
            piece.GetComponent<BoxCollider>()!.Enabled = false;
            if (Add(WetStep) >= Threshold)
            {
                StartRoutine(Win_Process());
                FinishCam!.SetActive(true);
                Freeze();
                Water_Field = false;
            }
        }
        if (tag == "Pulling_Seed")
        {
            ShowBar();
            Truck_Control.ins!.Seed_Particles!.SetActive(true);
            piece.GetComponent<BoxCollider>()!.Enabled = false;
            // Kept for the test further down, so the winning piece still leaves its seed copy
            // before the level is won.
            float value = Add(SeedStep);
            Engine.Instantiate(Seeds!, Raised(piece, 0.1f), Quaternion.Identity);
            StartRoutine(Seedfun());
            if (value >= Threshold)
            {
                Win();
                Seed_Field = false;
            }
        }
        if (tag == "Flower_Cut")
        {
            // Hiding the whole object also ends its contacts; its transform can still be read
            // below to place the copy.
            piece.SetActive(false);
            Truck_Control.ins!.Cutting_Particles!.SetActive(true);
            ShowBar();
            float value = Add(FlowerStep);
            Engine.Instantiate(Flower_Obj!, Raised(piece, 0.5f), Quaternion.Identity);
            StartRoutine(FlowerCutFun());
            if (value >= Threshold)
            {
                Freeze();
                // Every cut flower switches the effect on, so the winning one has to switch it off
                // again here.
                Truck_Control.ins!.Cutting_Particles!.SetActive(false);
                StartRoutine(Win_Process());
            }
        }
        if (tag == "Pull_Obj")
        {
            piece.SetActive(false);
            ShowBar();
            float value = Add(PullStep);
            count_collect++;
            if (value >= Threshold) Win();
            // Tested after the win, so a winning piece that is also the sixth still drops its
            // bundle. The count restarts at 0, giving a bundle at pieces 6, 12, 18 and so on.
            if (count_collect == PiecesPerBundle)
            {
                Engine.Instantiate(Bundle!, Raised(piece, 1.5f), Quaternion.Identity);
                count_collect = 0;
            }
        }
        if (tag == "Grass_Bundle")
        {
            piece.SetActive(false);
            ShowBar();
            float value = Add(BundleStep);
            count_collect++;
            UpDownHand._ins!.HandUp = true;
            if (count_collect == BalesPerStack)
            {
                // Placed at the pivot rather than where the bale was picked up, once for every
                // third bale.
                Engine.Instantiate(Bundle_Grass!, Piv!.Transform.Position, Quaternion.Identity);
                count_collect = 0;
            }
            if (value >= BundleThreshold) Win();
        }
    }

    private void ShowBar() => Field_Slider!.GameObject.SetActive(true);

    /// <summary>Raises the bar; the slider clamps to its range, so the value read back is what the
    /// threshold is tested against.</summary>
    private float Add(float step)
    {
        var bar = Field_Slider!;
        GameManager.Pass(Stage.Working);
        bar.Value = bar.Value + step;
        return bar.Value;
    }

    private static Vector3 Raised(GameObject piece, float by) => piece.Transform.Position + new Vector3(0, by, 0);

    /// <summary>
    /// A kinematic body no longer answers to forces, so the vehicle stops being driven by physics;
    /// nothing in this class releases it.
    /// </summary>
    private void Freeze() => Player!.GetComponent<Rigidbody>()!.IsKinematic = true;

    private void Win()
    {
        Freeze();
        StartRoutine(Win_Process());
    }

    /// <summary>
    /// The stage is reported before the wait, while the bar stays visible for the half second until
    /// Finish is called.
    /// </summary>
    public IEnumerator<Wait?> Win_Process()
    {
        GameManager.Pass(Stage.FieldDone);
        yield return Wait.Seconds(0.5f);
        Field_Slider!.GameObject.SetActive(false);
        GameManager.ins!.Finish();
    }

    // The two routines below change the template, not the copy just made: copies made later
    // take the settled physics.
    public IEnumerator<Wait?> Seedfun()
    {
        // Runs once per seed piece, but after the first run the repeats set the same values again.
        // Copies made before the 0.1 seconds are up still start with the template's initial
        // physics.
        yield return Wait.Seconds(0.1f);
        Seeds!.GetComponent<Rigidbody>()!.IsKinematic = true;
        yield return Wait.Seconds(0.2f);
        Seeds!.GetComponent<BoxCollider>()!.IsTrigger = true;
    }

    /// <summary>
    /// For the first two seconds of cutting, copies get the template's initial body; later ones
    /// start kinematic and stay at the raised height where they were placed.
    /// </summary>
    public IEnumerator<Wait?> FlowerCutFun()
    {
        yield return Wait.Seconds(2f);
        Flower_Obj!.GetComponent<Rigidbody>()!.IsKinematic = true;
        yield return Wait.Seconds(0.2f);
        Flower_Obj!.GetComponent<BoxCollider>()!.Enabled = false;
    }

    /// <summary>
    /// Also changes the template, so bales already stacked at the pivot keep their own body and
    /// collider settings.
    /// </summary>
    public IEnumerator<Wait?> Bundle_GrassFun()
    {
        yield return Wait.Seconds(8f);
        Bundle_Grass!.GetComponent<Rigidbody>()!.IsKinematic = true;
        yield return Wait.Seconds(0.2f);
        Bundle_Grass!.GetComponent<BoxCollider>()!.IsTrigger = true;
    }

    /// <summary>
    /// A longer ending, timed from its start: freeze and finish camera at 3 s, the field camera's
    /// first child off at 6 s, cash and sound at 7 s, finish camera off at 7.5 s. It pays
    /// LevelScore itself and does not call Finish, and it needs an AudioSource on this object.
    /// </summary>
    public IEnumerator<Wait?> Win_Processing()
    {
        yield return Wait.Seconds(3f);
        FinishCam!.SetActive(true);
        Freeze();
        yield return Wait.Seconds(3f);
        Field_Cam!.Transform.GetChild(0).GameObject.SetActive(false);
        yield return Wait.Seconds(1f);
        // Saturating, as every cash change is: a full balance stays full instead of wrapping into debt.
        Progress.AddCash(Engine.Prefs, LevelScore);
        GetComponent<AudioSource>()!.PlayOneShot(Collect);
        yield return Wait.Seconds(0.5f);
        FinishCam!.SetActive(false);
    }

    public IEnumerator<Wait?> Anim_Act1()
    {
        yield return Wait.Seconds(2f);
        Grass_Trolly_roll!.SetActive(false);
        var animator = Trolly_Pully_Obj!.GetComponent<Animator>()!;
        // The two flags are set as a pair so the animator never keeps both directions on.
        animator.SetBool("Up", false);
        animator.SetBool("Down", true);
        // Nothing follows this wait; it only keeps the routine running until 4 seconds in all, for
        // a caller that waits on it.
        yield return Wait.Seconds(2f);
    }
}
