-- The menu screen as a scene from its archive (content/scenes/menu/menu.kelbra, archive scenes/menu):
-- MenuScene.Open() puts a progress bar up, loads the scene asynchronously and takes the bar down when the
-- scene has loaded. Usage: local MenuScene = require "MenuScene"; MenuScene.Open()

local MenuScene = {}

MenuScene.Path = "Scenes/Menu/Menu.kelbra"

function MenuScene.Open(onOpened)
    local LoadingBar = Vellumark.LoadingBar
    LoadingBar.Show(Vellumark.PinyinText.Caption("载入中"))
    Vellumark.SceneManager.Instance:LoadSceneAsync(MenuScene.Path,
        function(progress)
            LoadingBar.SetProgress(progress)
        end,
        function(scene, mode)
            LoadingBar.Hide()
            logInfo("MenuScene: menu loaded", scene.name)
            if onOpened then onOpened(scene) end
        end)
end

return MenuScene
