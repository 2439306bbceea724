-- The audio screen: plays the app's melody with spectrum bars that follow it, and turns a recording of it
-- into an MP3 file and back into a WAV file, then plays the MP3. The child reads short Chinese lines with
-- pinyin; the files and their sizes go to the log.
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

    status = kit.sentence("Status", root, "", 32, c.ink, 0, -270, 1100, nil, c.soft)
    local function show(text) status:set(text); logInfo("audio: " .. text) end

    -- The play button says what pressing it does: pause while the melody plays, play while it does not.
    local playLabel
    local function follow()
        if playLabel and not IsNil(playLabel) then
            playLabel.text = (player.isPlaying and pauseCaption()) or playCaption()
        end
    end
    local _
    _, playLabel = kit.button("PlayButton", root, playCaption(), -320, -160, 280, 80, c.leaf, function()
        if IsNil(player.clip) then show("没有声音。"); return end
        if player.isPlaying then player:Pause(); show("音乐停一下。")
        else player:Play(); show("音乐响起来了！") end
        follow()
    end)

    -- The round trip runs as a background job; the status line shows how far it is.
    local job
    local _, convertLabel = kit.button("ConvertButton", root, "", 0, -160, 300, 80, c.sky, function()
        if IsNil(player.clip) then show("没有声音。"); return end
        if job and not job.isDone then return end
        local dir = Vellumark.Util.DataPath .. "recordings/"
        local wav, mp3, back = dir .. "melody.wav", dir .. "melody.mp3", dir .. "melody-back.wav"
        job = Vellumark.AudioConversion.Start(player.clip, wav, mp3, back)
        local mine = job
        coroutine.start(function()
            local shown
            while not mine.isDone do
                if IsNil(status) then return end
                -- "changing the sound", and how far it is; the line changes only when the figure does
                local pct = math.floor(mine.progress * 100)
                if pct ~= shown then status:set(string.format("正在换声音 %d%%", pct)); shown = pct end
                coroutine.step(1)
            end
            if IsNil(status) or IsNil(player) then return end
            if mine.error then logError("audio: conversion failed: " .. tostring(mine.error)); show("没有换好，再试一次。"); return end
            player:Stop()
            player.clip = mine.clip
            player:Play()
            logInfo(string.format("audio: %s %s -> %s %s -> %s %s, playing the MP3", wav, kb(mine.wavBytes), mp3, kb(mine.mp3Bytes), back, kb(mine.backBytes)))
            show("换好了，听一听！")
            follow()
        end)
    end)
    -- The conversion's caption: "change the sound".
    kit.twoLines(convertLabel, "换声音", 30)

    kit.button("StopButton", root, "■ " .. pinyin.caption("停"), 320, -160, 280, 80, c.coral, function()
        player:Stop(); show("音乐停了。")
        follow()
    end)

    if not IsNil(clip) then player:Play(); show("音乐响起来了！") else show("没有声音。") end
    follow()
    return root
end

return AudioScreen
