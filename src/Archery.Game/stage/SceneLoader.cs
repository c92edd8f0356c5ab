using System.Collections;
using Archery.Engine;
using Archery.Game.Persistence;

namespace Archery.Game.Stage;

/// <summary>
/// The loading screen: waits 2 seconds of game time, then loads the stage stored in "sceneNo" in
/// the background, showing its progress.
/// </summary>
public class SceneLoader : Component
{
    public int scene;
    public UiImage? progressBar;
    public UiText? progressText;
    public AsyncOperation? Operation { get; private set; }

    protected override void Start()
    {
        scene = Prefs.GetInt(PrefKeys.SceneNo);
        // Entered while paused (a stage left from its pause panel): the wait runs at normal speed.
        if (Time.timeScale == 0f) Time.timeScale = 1f;
        StartCoroutine(LoadAfterWait());
    }

    private IEnumerator LoadAfterWait()
    {
        yield return new WaitForSeconds(2f);
        Operation = SceneManager.LoadSceneAsync(scene);
        if (Operation == null) yield break;
        while (!Operation.isDone) yield return null;
    }

    protected override void Update()
    {
        // The bar fills over the wait and then with the load.
        float p = Operation == null ? MathEx.Clamp01(Time.time / 2f) * 0.5f : 0.5f + 0.5f * Operation.progress;
        if (progressBar != null) progressBar.fillAmount = p;
        if (progressText != null) progressText.text = Operation == null ? "Loading" : "Loading…";
    }
}
