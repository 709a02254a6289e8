#version 330

// Effect sprites cut to a screen rectangle: "_pos_left", "_pos_right", "_pos_top" and "_pos_bottom"
// are fractions of the screen (y up from the bottom), as the clip component sends them.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec2 _screen_size;
uniform float _pos_left;
uniform float _pos_right;
uniform float _pos_top;
uniform float _pos_bottom;

out vec4 finalColor;

void main()
{
    vec2 p = gl_FragCoord.xy / _screen_size;
    if (p.x < _pos_left || p.x > _pos_right || p.y < _pos_bottom || p.y > _pos_top)
    {
        discard;
    }

    finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
}
