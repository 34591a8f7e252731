using FieldDay.Game.Gameplay;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;

namespace FieldDay.Game.Field;

/// <summary>Leads the walker along <see cref="CheckpointsList"/>: only the current checkpoint is
/// shown (highlighted) and the guidance arrow turns toward it; reaching it shows the next. After
/// the last the arrow turns toward the final parking spot and getting in is offered.</summary>
public sealed class CheckpointController : Behaviour
{
    public Checkpoint[] CheckpointsList = Array.Empty<Checkpoint>();
    public LookAtTargetController? Arrow;
    public Material? mat1;
    public Material? mat2;
    private Checkpoint? CurrentCheckpoint;
    private int CheckpointId;
    private GameObject? FinalParking;
    public AudioClip? Checkpoint_Sound;
    public bool CheckIcon;
    public static CheckpointController? _ins;

    private Action? _handler;
    private Action Handler => _handler ??= CheckpointActivated;

    /// <summary>The checkpoint the route is at (null before the first frame).</summary>
    public Checkpoint? Current => CurrentCheckpoint;

    /// <summary>The arrow's last target, found on the first frame.</summary>
    public GameObject? Parking => FinalParking;

    public override void Awake()
    {
        if (_ins == null || !_ins.IsLive) _ins = this;
    }

    public override void Start()
    {
        Arrow = Engine.FindWithTag("Arrow")!.GetComponent<LookAtTargetController>();
        FinalParking = Engine.FindWithTag("CK");
        if (CheckpointsList.Length == 0) return;
        foreach (var cp in CheckpointsList) cp.GetComponent<MeshRenderer>()!.Material = mat1;
        CheckpointId = 0;
        SetCurrentCheckpoint(CheckpointsList[0]);
    }

    private void SetCurrentCheckpoint(Checkpoint checkpoint)
    {
        if (CurrentCheckpoint != null)
        {
            CurrentCheckpoint.GameObject.SetActive(false);
            GetComponent<AudioSource>()!.PlayOneShot(Checkpoint_Sound);
            CurrentCheckpoint.CheckpointActivated -= Handler;
        }
        CurrentCheckpoint = checkpoint;
        checkpoint.CheckpointActivated += Handler;
        Arrow!.Target = checkpoint.Transform;
        checkpoint.GameObject.SetActive(true);
        checkpoint.GetComponent<MeshRenderer>()!.Material = mat2;
    }

    private void CheckpointActivated()
    {
        CheckpointId++;
        if (CheckpointId < CheckpointsList.Length)
        {
            SetCurrentCheckpoint(CheckpointsList[CheckpointId]);
            return;
        }
        var last = CurrentCheckpoint!;
        last.GameObject.SetActive(false);
        last.CheckpointActivated -= Handler;
        Arrow!.Target = FinalParking!.Transform;
        FinalParking.SetActive(false);
        GetComponent<AudioSource>()!.PlayOneShot(Checkpoint_Sound);
        OnFootManager._ins!.Check = true;
        GameManager.Pass(Stage.WalkedCheckpoints);
    }
}
