# Sourced by the window checks: finding the game's window and pressing keys as a player's hand does.

# Waits (up to 10 s) for the game's window and for its log ($1) to show the main menu, then focuses it;
# the window's id is left in $window.
focus_game_window() {
  window=""
  for _ in $(seq 50); do
    window=$(xdotool search --name Kestle 2>/dev/null | head -1)
    [ -n "$window" ] && grep -q "Menu: MainMenu" "$1" && break
    sleep 0.2
  done
  xdotool windowfocus "$window"
  sleep 0.5
}

# Holds a key for a moment, as a finger does: xdotool's own taps press and release in one event batch,
# which a frame slowed by a loaded machine can miss.
press() {
  xdotool keydown "$1"
  sleep 0.15
  xdotool keyup "$1"
}
