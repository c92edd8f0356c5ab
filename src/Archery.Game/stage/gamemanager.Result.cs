/*
 * Runs the end of a stage, called from the manager's Update in each frame while gameOver is set. A
 * score of at least bronzeScore shows success; a lower one shows the more-arrows offer until
 * isMoreArrow is set, then the failed panel. Because the step repeats, isOverMenu limits the
 * payment to once and xt does the same for the advert; anything else added here runs again in the
 * next frame.
 */
using Archery.Engine;
using Archery.Game.Persistence;
using Archery.Game.Services;

namespace Archery.Game.Stage;

public partial class gamemanager
{
    /// <summary>The result step: acts in every frame while the stage has ended.</summary>
    private void GameOverOrClear()
    {
        if (!gameOver) return;
        // The result's saves (furthest stage, best score, the stage's record, money) are one change.
        gameData?.BeginTogether();
        // The finally closes the save group even if showing the result throws.
        try { ShowResult(); }
        finally { gameData?.EndTogether(); }
    }

    private void ShowResult()
    {
        if (currentScore >= bronzeScore)
        {
            OverOrClearMenu?.SetActive(true);
            if (theRaycast != null) theRaycast.isCamMove = true;
            SuccesObj?.SetActive(true);
            FailedObj?.SetActive(false);
            // Replaying an earlier stage must not lower the furthest one: with 12 stored, clearing
            // stage 5 writes nothing.
            if (Prefs.GetInt(PrefKeys.SaveScene) < currentScene) gameData?.saveScene(currentScene);
            if (currentScore > Prefs.GetInt(PrefKeys.HighScore)) gameData?.saveHigScore(currentScore);
            MedalSet();
            StopShooting();
            ShowResultScore();
            if (isOverMenu)
            {
                MoneyAdd(currentScore);
                isOverMenu = false;
                theCoins?.Fly(currentScore);
            }
        }
        else
        {
            // Set through MoreArrowBool, which buyArrow calls when the money is short; until then
            // nothing is paid.
            if (isMoreArrow)
            {
                OverOrClearMenu?.SetActive(true);
                // The panel holds both titles: a failed stage shows only its own.
                SuccesObj?.SetActive(false);
                FailedObj?.SetActive(true);
                MoreArrowNoti?.SetActive(false);
                ShowResultScore();
                MedalSet();
                nextButtonDisable();
                if (theRaycast != null) theRaycast.isCamMove = true;
                if (isOverMenu)
                {
                    MoneyAdd(currentScore);
                    isOverMenu = false;
                    theCoins?.Fly(currentScore);
                }
            }
            else MoreArrowNoti?.SetActive(true);
            // A failed score can still become the best score, even while the offer is open.
            if (currentScore > Prefs.GetInt(PrefKeys.HighScore)) gameData?.saveHigScore(currentScore);
            StopShooting();
        }
        // MoreArrowButton sets xt again, so a stage continued with more arrows requests its advert
        // at the next end.
        if (xt)
        {
            FindObjectOfType<admobAds>()?.showFullScreenAd();
            xt = false;
        }
    }

    private void StopShooting()
    {
        if (theRaycast == null) return;
        // Repeated each frame because cancelButton may clear isStop after the pointer leaves it.
        theRaycast.isStop = true;
        theRaycast.IsGameOver = true;
        theRaycast.scopeObj?.SetActive(false);
    }

    private void ShowResultScore()
    {
        _labels.Show(GoSocreText, currentScore);
        _labels.Show(GoAddMoneyText, currentScore, "+");
    }

    private void MedalSet()
    {
        // Tested from the highest threshold down: with 40, 30 and 20, a score of 35 gives medal 2
        // and lights MedalObj[1]. Without a medal it returns before saving the stage's record.
        int medal;
        if (currentScore >= goldScore) medal = 1;
        else if (currentScore >= silverScore) medal = 2;
        else if (currentScore >= bronzeScore) medal = 3;
        else return;
        MedalObj[medal - 1]?.SetActive(true);
        gameData?.saveGameData(currentScene, currentScore, medal);
    }

    private void nextButtonDisable()
    {
        var next = Find("Next");
        if (next == null) return;
        nextBTN = next.GetComponent<UiButton>();
        nextBTNImg = next.GetComponent<UiImage>();
        if (nextBTN != null) nextBTN.interactable = false;
        if (nextBTNImg != null) nextBTNImg.tint = Color.FromFloats(1f, 1f, 1f, 0.3f);
    }
}
