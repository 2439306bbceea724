-- The audio screen: plays the app's melody with spectrum bars that follow it, and turns a recording of it
-- into an MP3 file and back into a WAV file, showing each file's size.
local kit = require("ui.kit")
local pinyin = require("ui.pinyin")

local AudioScreen = {}

local BANDS = 8
-- Captions of the play button: what pressing it does (pinyin from the library, read when the screen opens).
local function playCaption() return "▶ " .. pinyin.caption("播放") end
local function pauseCaption() return "‖ " .. pinyin.caption("暂停") end

local function loadMelody()
    local ab = Vellumark.AssetBundleManager.Instance:Load("sounds.kelbra3d")
    if IsNil(ab) then logError("audio: sounds archive missing"); return nil end
    return ab:LoadAsset("assets/app/sounds/melody.wav")
end

local function kb(bytes) return string.format("%.0f KB", bytes / 1024) end

function AudioScreen.open()
    local c = kit.colors
    local player, status
    local root = kit.screen("AudioScreen", "听音乐", pinyin.gloss("听音乐", "listen"), c.plum, function()
        if player and not IsNil(player) then player:Stop() end
    end)

    local clip = loadMelody()
    local go = Engine.GameObject.New("Player")
    go.transform:SetParent(root, false)
    player = go:AddComponent("AudioSource")
    player.clip = clip
    player.loop = true

    local spectrum = go:AddComponent("AudioSpectrum")
    spectrum.audioSource = player
    spectrum.stickNum = BANDS

    -- The bars: pivot at the bottom so the spectrum's scale grows them upwards.
    local stage = kit.panel("Stage", root, nil, 0, 60, 900, 320, Engine.Color.New(1, 1, 1, 0.7))
    local sticks = {}
    local colors = { c.coral, c.sun, c.leaf, c.sky, c.plum, c.coral, c.sun, c.leaf }
    for i = 1, BANDS do
        local bar = kit.panel("Bar" .. i, stage.transform, { 0.5, 0, 0.5, 0 }, (i - (BANDS + 1) / 2) * 100, 20, 70, 40, colors[i])
        bar.rectTransform.pivot = Engine.Vector2.New(0.5, 0)
        sticks[i] = bar.transform
    end
    local ui = go:AddComponent("AudioSpectrumUI")
    ui.audioSpectrum = spectrum
    ui.startScale = 0.2
    ui.maxScale = 6
    ui.sticks = sticks

    status = kit.label("Status", root, "", 28, c.soft, 0, -240, 1100, 40)
    local function show(text) status.text = text; logInfo("audio: " .. text) end

    -- The play button says what pressing it does: pause while the melody plays, play while it does not.
    local playLabel
    local function follow()
        if playLabel and not IsNil(playLabel) then
            playLabel.text = (player.isPlaying and pauseCaption()) or playCaption()
        end
    end
    local _
    _, playLabel = kit.button("PlayButton", root, playCaption(), -320, -160, 280, 80, c.leaf, function()
        if IsNil(player.clip) then show("没有声音 (no sound)"); return end
        if player.isPlaying then player:Pause(); show(pinyin.caption("暂停") .. " · paused")
        else player:Play(); show(pinyin.caption("播放") .. " · playing") end
        follow()
    end)

    -- The round trip runs as a background job; the status line shows how far it is.
    local job
    kit.button("ConvertButton", root, "WAV → MP3 → WAV", 0, -160, 300, 80, c.sky, function()
        if IsNil(player.clip) then show("没有声音 (no sound)"); return end
        if job and not job.isDone then return end
        local dir = Vellumark.Util.DataPath .. "recordings/"
        job = Vellumark.AudioConversion.Start(player.clip, dir .. "melody.wav", dir .. "melody.mp3", dir .. "melody-back.wav")
        local mine = job
        coroutine.start(function()
            while not mine.isDone do
                if IsNil(status) then return end
                status.text = string.format("WAV → MP3 → WAV · %d%%", math.floor(mine.progress * 100))
                coroutine.step(1)
            end
            if IsNil(status) or IsNil(player) then return end
            if mine.error then show("没有转换 (not converted)"); return end
            player:Stop()
            player.clip = mine.clip
            player:Play()
            show(string.format("WAV %s → MP3 %s → WAV %s · playing the MP3", kb(mine.wavBytes), kb(mine.mp3Bytes), kb(mine.backBytes)))
            follow()
        end)
    end)

    kit.button("StopButton", root, "■ " .. pinyin.caption("停"), 320, -160, 280, 80, c.coral, function()
        player:Stop(); show(pinyin.caption("停") .. " · stopped")
        follow()
    end)

    if not IsNil(clip) then player:Play(); show(pinyin.caption("播放") .. " · playing") else show("没有声音 (no sound)") end
    follow()
    return root
end

return AudioScreen
