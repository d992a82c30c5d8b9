using System.Numerics;
using Openfield.Engine;
using Openfield.Engine.Desktop;

namespace Openfield.App.Scripts;

/// <summary>
/// Plays a script in the window in place of the player. The script starts once the first frame
/// is drawn. After each drawn frame the steps that take no time run (input changes for the next
/// frame, screenshots of the frame just drawn, dumps of the state it shows); a wait, a frame
/// count or a press then lets that many frames go by.
/// </summary>
public sealed class ScriptPlayer : IHostDriver
{
    private readonly IReadOnlyList<ScriptStep> _steps;
    private readonly string _outFolder;
    private readonly float _frameTime;
    private readonly Func<Runtime, object> _dump;
    private int _next;
    private int _framesToRun;

    public ScriptPlayer(IReadOnlyList<ScriptStep> steps, string outFolder, float frameTime, Func<Runtime, object> dump)
    {
        _steps = steps;
        _outFolder = outFolder;
        _frameTime = frameTime;
        _dump = dump;
        Directory.CreateDirectory(outFolder);
    }

    public bool ReplacesInput => true;

    public bool Finished { get; private set; }

    public List<string> Screenshots { get; } = [];

    public List<string> Dumps { get; } = [];

    /// <summary>Frames needed for a wait at the fixed frame time; any wait longer than zero lasts at least one frame.</summary>
    public static int FramesFor(float seconds, float frameTime) =>
        seconds <= 0f ? 0 : System.Math.Max(1, (int)MathF.Round(seconds / frameTime));

    public void BeforeFrame(HostFrame frame)
    {
    }

    public void AfterDraw(HostFrame frame)
    {
        if (_framesToRun > 0)
        {
            _framesToRun--;
            if (_framesToRun > 0)
            {
                return;
            }
        }

        var runtime = frame.Runtime;
        while (_next < _steps.Count && _framesToRun == 0 && !Finished)
        {
            var step = _steps[_next++];
            Apply(step, frame, runtime);
        }

        if (_next >= _steps.Count && _framesToRun == 0)
        {
            Finished = true;
        }
    }

    private void Apply(ScriptStep step, HostFrame frame, Runtime runtime)
    {
        var input = runtime.Input;
        switch (step)
        {
            case WaitStep wait:
                _framesToRun = FramesFor(wait.Seconds, _frameTime);
                break;
            case FramesStep frames:
                _framesToRun = frames.Count;
                break;
            case KeyStep key:
                input.SetKeyState(key.Key, key.Down);
                break;
            case MouseMoveStep move:
                input.SetMousePosition(new Vector2(move.X, frame.Height - move.Y));
                break;
            case ScrollStep scroll:
                input.AddScroll(scroll.Amount);
                break;
            case ScreenshotStep shot:
                {
                    var path = Path.Combine(_outFolder, shot.Name + ".png");
                    frame.CaptureScreen(path);
                    Screenshots.Add(path);
                    runtime.Log.Info($"Script line {step.Line}: screenshot {path}");
                    break;
                }

            case DumpStep dump:
                {
                    var path = Path.Combine(_outFolder, dump.Name + ".json");
                    System.IO.File.WriteAllText(path, StateDump.ToJson(_dump(runtime)));
                    Dumps.Add(path);
                    runtime.Log.Info($"Script line {step.Line}: state dump {path}");
                    break;
                }

            case LogStep log:
                runtime.Log.Info($"Script line {step.Line}: {log.Text}");
                break;
            case QuitStep:
                Finished = true;
                break;
            default:
                throw new InvalidOperationException($"Script line {step.Line}: no way to play {step.GetType().Name}");
        }
    }
}
